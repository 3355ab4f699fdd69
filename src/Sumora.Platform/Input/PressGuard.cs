using System.Numerics;

namespace Sumora.Platform.Input;

/// <summary>
/// When something that holds controls goes out of sight by itself (a prompt that closes on a
/// timer, an offer whose time runs out) a press that follows within <see cref="Seconds"/> where it
/// was is most likely aimed at it: the player saw it too late to stop. That press is dropped
/// rather than landing on whatever lay behind. What goes because of the player's own press, lift or
/// key in the same frame leaves no guard.
/// </summary>
internal sealed class PressGuard
{
    public const double Seconds = 0.3;

    private RectF _area;
    // Areas that widen where a hidden object caught the pointer (a modal card covers the screen).
    private readonly List<IPointerArea> _wider = new();
    private readonly List<IPointerArea> _found = new();
    private double _until = double.NegativeInfinity;

    public bool Active(double now) => now < _until;

    /// <summary><paramref name="go"/> and what is shown below it have just been hidden.</summary>
    public void Note(GameObject go, double now)
    {
        RectF? area = null;
        var control = false;
        _found.Clear();
        Walk(go, ref area, _found, ref control);
        if (!control || area == null) return;
        if (!Active(now)) { _area = area.Value; _wider.Clear(); }
        else _area = Union(_area, area.Value);
        _wider.AddRange(_found);
        _found.Clear();
        _until = now + Seconds;
    }

    public bool Drops(Vector2 world, double now)
    {
        if (!Active(now)) { _wider.Clear(); return false; }
        if (_area.Contains(world)) return true;
        foreach (var a in _wider) if (a.Covers(world)) return true;
        return false;
    }

    private static void Walk(GameObject o, ref RectF? area, List<IPointerArea> wider, ref bool control)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.ComponentList)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is IPointerGate { IgnoresPointer: true }) return;
            if (c is IPointerDownHandler or IPointerClickHandler) control = true;
            if (c is IPointerArea a) wider.Add(a);
        }
        if (PointerRouter.Catches(o))
        {
            var r = o.Transform.WorldRect;
            area = area is { } u ? Union(u, r) : r;
        }
        foreach (var ch in o.ChildList)
            if (ch.ActiveSelf) Walk(ch, ref area, wider, ref control);
    }

    private static RectF Union(RectF a, RectF b)
    {
        var left = Math.Min(a.Left, b.Left);
        var top = Math.Min(a.Top, b.Top);
        return new RectF(left, top, Math.Max(a.Right, b.Right) - left, Math.Max(a.Bottom, b.Bottom) - top);
    }
}
