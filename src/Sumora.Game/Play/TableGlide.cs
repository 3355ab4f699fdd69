using System.Numerics;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Play;

/// <summary>
/// Lets the tiles of a table glide to the places its layout gives them when another tile leaves
/// or joins, instead of jumping there. It runs in the layout phase right after the table's own
/// container (it is added after it): a child the container has just moved is drawn from where it
/// was and eased to its new place over <see cref="Seconds"/> along its row. A tile that joins the
/// table takes its place at once, and one that something else moves meanwhile (a drag) is let go.
/// </summary>
public sealed class TableGlide : Component, IFrameSystemMember
{
    public const float Seconds = 0.2f;

    public LayoutGroup? layout;
    /// <summary>From one place of a row to the next, in the container's units.</summary>
    public float rowStep;

    private readonly Dictionary<GameObject, Vector2> _rest = new();
    private readonly Dictionary<GameObject, (Vector2 From, Vector2 To, float T, Vector2 Written)> _moving = new();
    private readonly List<GameObject> _done = new(), _stepping = new();
    private int _passes = -1;

    public bool IsLayout => true;
    /// <summary>A tile is still on its way, so the next frame is wanted.</summary>
    public bool NeedsFrame => _moving.Count > 0;

    public void FrameStep(float deltaTime)
    {
        if (layout == null || !IsActiveAndEnabled) return;
        var kids = GameObject.Children;
        var arranged = layout.LayoutPasses != _passes;
        _passes = layout.LayoutPasses;

        // What something else moved since the last step is its own to place.
        _done.Clear();
        foreach (var (child, g) in _moving)
            if (child.IsDestroyed || child.Parent != GameObject || (!arranged && child.Transform.AnchoredPosition != g.Written)) _done.Add(child);
        foreach (var child in _done) _moving.Remove(child);

        if (arranged)
        {
            for (int i = 0; i < kids.Count; i++)
            {
                var child = kids[i];
                var now = child.Transform.AnchoredPosition;
                if (_rest.TryGetValue(child, out var was) && was != now)
                {
                    // A tile that wraps to another row would sweep across the tiles between, under
                    // a pointer aimed at one of them: it slides in from beside its new place instead,
                    // from the end of the row the others move away from, so no two tiles cross.
                    var sameRow = MathF.Abs(was.Y - now.Y) < 0.5f;
                    var from = !sameRow ? now + new Vector2(now.Y < was.Y ? rowStep : -rowStep, 0)
                        : _moving.TryGetValue(child, out var g) ? g.Written : was;
                    _moving[child] = (from, now, 0f, from);
                    child.Transform.AnchoredPosition = from;
                }
                _rest[child] = now;
            }
            _done.Clear();
            foreach (var child in _rest.Keys)
                if (child.IsDestroyed || child.Parent != GameObject) _done.Add(child);
            foreach (var child in _done) { _rest.Remove(child); _moving.Remove(child); }
        }

        if (_moving.Count == 0) return;
        _stepping.Clear();
        _stepping.AddRange(_moving.Keys);
        foreach (var child in _stepping)
        {
            var g = _moving[child];
            var t = Math.Min(1f, g.T + deltaTime / Seconds);
            var eased = 1f - (1f - t) * (1f - t) * (1f - t);
            var at = t >= 1f ? g.To : Vector2.Lerp(g.From, g.To, eased);
            child.Transform.AnchoredPosition = at;
            if (t >= 1f) _moving.Remove(child);
            else _moving[child] = (g.From, g.To, t, at);
        }
    }
}
