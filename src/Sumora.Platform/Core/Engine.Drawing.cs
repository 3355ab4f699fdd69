using Sumora.Platform.Rendering;

namespace Sumora.Platform;

/// <summary>
/// The draw phase: the root objects by sort order, each drawn as a tree with
/// its group alpha and clipping; objects marked to draw on top are drawn after everything else.
/// </summary>
public sealed partial class Engine
{
    private readonly List<GameObject> _drawRoots = new();
    private readonly List<(GameObject, float)> _onTop = new();

    private void Draw()
    {
        var r = Renderer;
        r.BeginFrame(Background);
        _drawRoots.Clear();
        foreach (var g in _roots) _drawRoots.Add(g);
        foreach (var g in _keptRoots) _drawRoots.Add(g);
        SortBySortOrder(_drawRoots);
        _onTop.Clear();
        for (int i = 0; i < _drawRoots.Count; i++) DrawTree(r, _drawRoots[i], 1f, deferOnTop: true);
        for (int i = 0; i < _onTop.Count; i++) DrawTree(r, _onTop[i].Item1, _onTop[i].Item2, deferOnTop: false);
        r.EndFrame();
    }

    /// <summary>Roots in draw order: by sort order, then scene roots before kept ones, each in creation order.</summary>
    internal IReadOnlyList<GameObject> DrawRoots
    {
        get
        {
            _drawRoots.Clear();
            foreach (var g in _roots) _drawRoots.Add(g);
            foreach (var g in _keptRoots) _drawRoots.Add(g);
            SortBySortOrder(_drawRoots);
            return _drawRoots;
        }
    }

    private static void SortBySortOrder(List<GameObject> list)
    {
        // Insertion sort: stable, allocation-free, and the list is nearly always in order.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortOrder > x.SortOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    private void DrawTree(IRenderer r, GameObject go, float alpha, bool deferOnTop)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (go.DrawOnTop && deferOnTop) { _onTop.Add((go, alpha)); return; }
        var comps = go.ComponentList;
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is IAlphaGroup g) alpha *= g.GroupAlpha;
            if (c is IClipper clip && clip.Clips) { r.PushClip(go.Transform.WorldRect); clipped = true; }
        }
        if (alpha <= 0.001f) { if (clipped) r.PopClip(); return; }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is IDrawable d && c.Enabled && !c.IsDestroyed)
            {
                try { d.Draw(r, alpha); }
                catch (Exception e) { LogStepFailure(c, "Draw", e); }
            }
        }
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++) DrawTree(r, children[i], alpha, deferOnTop);
        if (clipped) r.PopClip();
    }
}
