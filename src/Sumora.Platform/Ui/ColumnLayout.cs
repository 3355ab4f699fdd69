using System.Numerics;

namespace Sumora.Platform.Ui;

/// <summary>Lays its children out top to bottom in child order.</summary>
public sealed class ColumnLayout : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth, _controlHeight;

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    /// <summary>Gives every child the inner width.</summary>
    public bool ControlChildWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }
    /// <summary>Shares the inner height out evenly among the children.</summary>
    public bool ControlChildHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }

    protected override void Arrange(IReadOnlyList<RectTransform> children, RectF inner)
    {
        var n = children.Count;
        if (n == 0) return;
        var evenHeight = Math.Max(0, (inner.Height - _spacing * (n - 1)) / n);
        float total = _spacing * (n - 1);
        for (int i = 0; i < n; i++) total += _controlHeight ? evenHeight : children[i].Size.Y;
        var y = inner.Y + AlignOffset(inner.Height - total, ChildAlignmentY);
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            var size = c.Size;
            if (_controlWidth) size.X = inner.Width;
            if (_controlHeight) size.Y = evenHeight;
            var x = inner.X + AlignOffset(inner.Width - size.X, ChildAlignmentX);
            Place(c, new Vector2(x, y), size);
            y += size.Y + _spacing;
        }
    }
}
