using System.Numerics;

namespace Sumora.Platform.Ui;

/// <summary>Lays its children out left to right in child order.</summary>
public sealed class RowLayout : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth, _controlHeight;

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    /// <summary>Shares the inner width out evenly among the children.</summary>
    public bool ControlChildWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }
    /// <summary>Gives every child the inner height.</summary>
    public bool ControlChildHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }

    protected override void Arrange(IReadOnlyList<RectTransform> children, RectF inner)
    {
        var n = children.Count;
        if (n == 0) return;
        var evenWidth = Math.Max(0, (inner.Width - _spacing * (n - 1)) / n);
        float total = _spacing * (n - 1);
        for (int i = 0; i < n; i++) total += _controlWidth ? evenWidth : children[i].Size.X;
        var x = inner.X + AlignOffset(inner.Width - total, ChildAlignmentX);
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            var size = c.Size;
            if (_controlWidth) size.X = evenWidth;
            if (_controlHeight) size.Y = inner.Height;
            var y = inner.Y + AlignOffset(inner.Height - size.Y, ChildAlignmentY);
            Place(c, new Vector2(x, y), size);
            x += size.X + _spacing;
        }
    }
}
