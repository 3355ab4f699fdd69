namespace Sumora.Platform.Ui;

/// <summary>
/// The controls a focus scope holds, in reading order: rows from the top, each row from the left; a
/// control whose middle lies within the height of a row's first control is in that row. Hidden,
/// disabled and faded-out controls, and those of other scopes, are left out.
/// </summary>
internal sealed class FocusOrder
{
    private readonly List<Entry> _found = new();

    public List<IFocusable> Controls { get; } = new();
    /// <summary>The row of each of <see cref="Controls"/>.</summary>
    public List<int> Rows { get; } = new();

    /// <summary>The scope's controls and those of the layers over it, in reading order.</summary>
    public void Collect(Engine engine, FocusScope top, GameObject? keyboardOwner)
    {
        _found.Clear();
        Gather(top.GameObject, top);
        if (keyboardOwner == null)
        {
            var root = top.GameObject;
            while (root.Parent != null) root = root.Parent;
            var roots = engine.DrawRoots;
            var after = false;
            for (int i = 0; i < roots.Count; i++)
            {
                if (after) Gather(roots[i], top);
                else after = roots[i] == root;
            }
        }

        _found.Sort((a, b) => a.Rect.Top != b.Rect.Top ? a.Rect.Top.CompareTo(b.Rect.Top) : a.Index.CompareTo(b.Index));
        var row = -1;
        float rowTop = 0, rowBottom = 0;
        for (int i = 0; i < _found.Count; i++)
        {
            var e = _found[i];
            var mid = e.Rect.Center.Y;
            if (row < 0 || mid < rowTop || mid > rowBottom) { row++; rowTop = e.Rect.Top; rowBottom = e.Rect.Bottom; }
            _found[i] = e with { Row = row };
        }
        _found.Sort((a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row)
            : a.Rect.Left != b.Rect.Left ? a.Rect.Left.CompareTo(b.Rect.Left) : a.Index.CompareTo(b.Index));
        Controls.Clear();
        Rows.Clear();
        foreach (var e in _found) { Controls.Add(e.Control); Rows.Add(e.Row); }
    }

    private void Gather(GameObject go, FocusScope top)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is FocusScope { Enabled: true } s && s != top) return;
            if (c is CanvasGroup { Enabled: true } g && g.Alpha <= 0.001f) return;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IFocusable { CanFocus: true } f)
                _found.Add(new Entry(f, Unscrolled(go), _found.Count, 0));
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++) Gather(children[i], top);
    }

    /// <summary>
    /// Where the object stands with every list it is in scrolled to its top, so that the order does
    /// not change as a list scrolls under the controls around it.
    /// </summary>
    private static RectF Unscrolled(GameObject go)
    {
        var r = go.Transform.WorldRect;
        for (var o = go; o.Parent != null; o = o.Parent)
            if (o.Parent.Parent?.GetComponent<ScrollView>() is { } view && view.Content == o.Parent)
                r = r with { Y = r.Y + view.Offset * view.Transform.WorldScale.Y };
        return r;
    }

    private readonly record struct Entry(IFocusable Control, RectF Rect, int Index, int Row);
}
