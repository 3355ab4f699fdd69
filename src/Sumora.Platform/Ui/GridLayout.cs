using System.Numerics;

namespace Sumora.Platform.Ui;

/// <summary>
/// Lays its children out in rows of equal cells, left to right and top to bottom in child order.
/// Each row is aligned on its own, so a short last row sits centred under a centred block.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    private Vector2 _cell = new(100, 100);
    private Vector2 _spacing;
    private int _columns;
    private bool _resize = true;

    public Vector2 CellSize { get => _cell; set => Set(ref _cell, Vector2.Max(Vector2.Zero, value)); }
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }
    /// <summary>Cells per row; 0 fits as many as the inner width allows.</summary>
    public int ColumnCount { get => _columns; set => Set(ref _columns, Math.Max(0, value)); }
    /// <summary>Gives every child the cell size; otherwise each child is centred in its cell.</summary>
    public bool ResizeChildren { get => _resize; set => Set(ref _resize, value); }

    /// <summary>The cells per row the current size gives.</summary>
    public int EffectiveColumns(float innerWidth)
    {
        if (_columns > 0) return _columns;
        var step = _cell.X + _spacing.X;
        return step <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((innerWidth + _spacing.X) / step + 1e-4f));
    }

    protected override void Arrange(IReadOnlyList<RectTransform> children, RectF inner)
    {
        var n = children.Count;
        if (n == 0) return;
        var cols = EffectiveColumns(inner.Width);
        var rows = (n + cols - 1) / cols;
        var blockHeight = rows * _cell.Y + (rows - 1) * _spacing.Y;
        var y0 = inner.Y + AlignOffset(inner.Height - blockHeight, ChildAlignmentY);
        for (int i = 0; i < n; i++)
        {
            int row = i / cols, col = i % cols;
            var inRow = Math.Min(cols, n - row * cols);
            var rowWidth = inRow * _cell.X + (inRow - 1) * _spacing.X;
            var x0 = inner.X + AlignOffset(inner.Width - rowWidth, ChildAlignmentX);
            var cellPos = new Vector2(x0 + col * (_cell.X + _spacing.X), y0 + row * (_cell.Y + _spacing.Y));
            var c = children[i];
            var size = _resize ? _cell : c.Size;
            Place(c, cellPos + (_cell - size) / 2, size);
        }
    }
}
