using System.Numerics;

namespace Sumora.Platform.Ui;

/// <summary>
/// Lays its children out one after another along an axis, in child order: the row runs left to
/// right, the column top to bottom. The block of children is aligned along the axis as a whole,
/// and each child on its own across it.
/// </summary>
public abstract class LinearLayout : LayoutGroup
{
    private readonly bool _horizontal;
    private float _spacing;
    private bool _controlWidth, _controlHeight;

    private protected LinearLayout(bool horizontal) => _horizontal = horizontal;

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    /// <summary>In a row, shares the inner width out evenly among the children; in a column, gives every child the inner width.</summary>
    public bool ControlChildWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }
    /// <summary>In a column, shares the inner height out evenly among the children; in a row, gives every child the inner height.</summary>
    public bool ControlChildHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }

    protected override void Arrange(IReadOnlyList<RectTransform> children, RectF inner)
    {
        var n = children.Count;
        if (n == 0) return;
        var h = _horizontal;
        float start = h ? inner.X : inner.Y, length = h ? inner.Width : inner.Height;
        float crossStart = h ? inner.Y : inner.X, breadth = h ? inner.Height : inner.Width;
        bool shareLength = h ? _controlWidth : _controlHeight, fillBreadth = h ? _controlHeight : _controlWidth;

        var even = Math.Max(0, (length - _spacing * (n - 1)) / n);
        float total = _spacing * (n - 1);
        for (int i = 0; i < n; i++) total += shareLength ? even : Along(children[i].Size);
        var at = start + AlongOffset(length - total);
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            var size = c.Size;
            var along = shareLength ? even : Along(size);
            var across = fillBreadth ? breadth : Across(size);
            var acrossAt = crossStart + AcrossOffset(breadth - across);
            Place(c, h ? new Vector2(at, acrossAt) : new Vector2(acrossAt, at), h ? new Vector2(along, across) : new Vector2(across, along));
            at += along + _spacing;
        }
    }

    private float Along(Vector2 v) => _horizontal ? v.X : v.Y;
    private float Across(Vector2 v) => _horizontal ? v.Y : v.X;
    private float AlongOffset(float free) => _horizontal ? AlignOffset(free, ChildAlignmentX) : AlignOffset(free, ChildAlignmentY);
    private float AcrossOffset(float free) => _horizontal ? AlignOffset(free, ChildAlignmentY) : AlignOffset(free, ChildAlignmentX);
}
