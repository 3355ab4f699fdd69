using Sumora.Platform.Rendering;

namespace Sumora.Platform;

/// <summary>
/// The draw phase: the root objects in their <see cref="DrawOrder"/>, each drawn as a tree with
/// its group alpha and clipping; objects marked to draw on top are drawn after everything else, and the focus ring after them.
/// </summary>
public sealed partial class Engine
{
    private readonly DrawOrder _drawOrder = new();
    private readonly List<(GameObject, float)> _onTop = new();

    /// <summary>Roots in draw order: by sort order, then scene roots before kept ones, each in creation order.</summary>
    internal IReadOnlyList<GameObject> DrawRoots => _drawOrder.Roots;

    private void RootsReordered() => _drawOrder.Rebuild(_roots, _keptRoots);

    internal void OnSortOrderChanged(GameObject go)
    {
        if (go.Parent == null) RootsReordered();
    }

    private void Draw()
    {
        var r = Renderer;
        r.BeginFrame(Background);
        var roots = _drawOrder.Roots;
        _onTop.Clear();
        for (int i = 0; i < roots.Count; i++) DrawTree(r, roots[i], 1f, deferOnTop: true);
        for (int i = 0; i < _onTop.Count; i++) DrawTree(r, _onTop[i].Item1, _onTop[i].Item2, deferOnTop: false);
        _focus?.DrawRing(r);
        r.EndFrame();
    }

    private void DrawTree(IRenderer r, GameObject go, float alpha, bool deferOnTop)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (go.DrawOnTop && deferOnTop) { _onTop.Add((go, alpha)); return; }
        var comps = go.ComponentList;
        bool clipped = false;
        IChildCuller? culler = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is IAlphaGroup g) alpha *= g.GroupAlpha;
            if (c is IClipper clip && clip.Clips) { r.PushClip(go.Transform.WorldRect); clipped = true; }
            if (c is IChildCuller cull) culler = cull;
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
        for (int i = 0; i < children.Count; i++)
        {
            if (culler != null && culler.Culls(children[i])) continue;
            DrawTree(r, children[i], alpha, deferOnTop);
        }
        if (clipped) r.PopClip();
    }
}
