/*
 * Checks where row, column and grid layouts put their children, and when they do so again. A test
 * builds a container and children with the driver, sets the layout's properties, steps a frame so
 * the layout runs, then compares centres or rectangles in canvas coordinates. Nothing asks for a
 * layout directly: a change to the children, the container's size or a property must be picked up
 * by the next step. Boxes are centred on (540, 960), from which the expected numbers follow.
 */
using System.Numerics;
using Sumora.Platform.Headless;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Tests.Ui;

public class LayoutTests : IDisposable
{
    private readonly HeadlessDriver _d = new();
    public void Dispose() => _d.Dispose();

    /// <summary>A 700 x 300 row centred on the canvas (top-left at 190, 810) with three 100-wide children, spacing 20.</summary>
    private (RowLayout row, GameObject[] kids) Row(float spacing = 20)
    {
        var go = _d.Box("Row", 700, 300);
        var row = go.AddComponent<RowLayout>();
        row.Spacing = spacing;
        var kids = new GameObject[3];
        for (int i = 0; i < 3; i++) kids[i] = _d.Box("Tile" + i, 100, 100, parent: go);
        // The layout runs during a frame, so without this step callers would see the children
        // where they were created.
        _d.Step();
        return (row, kids);
    }

    [Fact]
    public void RowPlacesChildrenByChildOrderAndFollowsAReorder()
    {
        var (_, kids) = Row();
        // Content is 3 * 100 + 2 * 20 = 340 wide, centred in 700: starts 180 in, at x = 370.
        Assert.Equal(new[] { 420f, 540f, 660f }, kids.Select(k => k.Center().X));
        Assert.All(kids, k => Assert.Equal(960f, k.Center().Y));

        // The array keeps its order while the sibling order changes, so the third tile must now
        // stand in the first slot, at 420.
        kids[2].SetAsFirstSibling();
        _d.Step();
        Assert.Equal(420f, kids[2].Center().X);
        Assert.Equal(540f, kids[0].Center().X);
        Assert.Equal(660f, kids[1].Center().X);
    }

    [Fact]
    public void ADraggedChildIsNotSnappedBackUntilTheChildrenChange()
    {
        var (row, kids) = Row();
        kids[1].AddComponent<Draggable>();
        // The count is noted after the first layout, so an equal count later proves that dragging
        // caused no further pass.
        var passes = row.LayoutPasses;

        _d.Press(kids[1]);
        // The tile is dragged straight down from its slot at (540, 960), so a snap back would show
        // in y.
        _d.DragTo(new Vector2(540, 1500));
        _d.Step(30);
        Assert.Equal(new Vector2(540, 1500), kids[1].Center());
        _d.Release();
        _d.Step(5);
        Assert.Equal(new Vector2(540, 1500), kids[1].Center());
        Assert.Equal(passes, row.LayoutPasses);

        // A new child changes the set of children, and the pass this causes also takes the dragged
        // tile back into the row, at 480.
        var added = _d.Box("Tile3", 100, 100, parent: row.GameObject);
        _d.Step();
        // Four children: 4 * 100 + 3 * 20 = 460, starting at 190 + 120 = 310.
        Assert.Equal(new[] { 360f, 480f, 600f, 720f }, kids.Append(added).Select(k => k.Center().X));
        Assert.Equal(960f, kids[1].Center().Y);
    }

    [Fact]
    public void InactiveAndIgnoredChildrenAreLeftOutAndComingBackRelaysOut()
    {
        var (_, kids) = Row();
        kids[0].SetActive(false);
        var ignore = kids[2].AddComponent<LayoutIgnore>();
        // A position no layout would choose, so that finding it unchanged shows the ignored child
        // was not moved.
        kids[2].Transform.AnchoredPosition = new Vector2(-999, 0);
        _d.Step();
        // The only child left takes the middle of the row, so the other two count neither for
        // width nor for spacing.
        Assert.Equal(540f, kids[1].Center().X);
        Assert.Equal(-999f, kids[2].Transform.AnchoredPosition.X);

        kids[0].SetActive(true);
        ignore.Enabled = false;
        _d.Step();
        Assert.Equal(new[] { 420f, 540f, 660f }, kids.Select(k => k.Center().X));
    }

    /// <summary>
    /// Alignment works inside the padding. For the centred case the inner width is 700 - 10 - 40 =
    /// 650, leaving (650 - 340) / 2 = 155 before the block; the inner height is 300 - 30 - 20 =
    /// 250, leaving (250 - 100) / 2 = 75. The final 50 goes from a tile's edge to its centre.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 190 + 10 + 50, 810 + 30 + 50)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle, 200 + 155 + 50, 840 + 75 + 50)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 890 - 40 - 340 + 50, 1110 - 20 - 50)]
    public void PaddingAndAlignmentPlaceTheBlock(HorizontalAlignment ax, VerticalAlignment ay, float firstX, float firstY)
    {
        var (row, kids) = Row();
        // The order is left, top, right, bottom.
        row.Padding = new Padding(10, 30, 40, 20);
        row.ChildAlignmentX = ax;
        row.ChildAlignmentY = ay;
        _d.Step();
        Assert.Equal(new Vector2(firstX, firstY), kids[0].Center());
    }

    /// <summary>
    /// The column's top-left is (340, 460), so 20 of padding puts the first child at (360, 480)
    /// with a width of 400 - 40 = 360. The second starts at 480 + 100 + 10 = 590. Heights stay as
    /// given because only the width is controlled.
    /// </summary>
    [Fact]
    public void ColumnStacksTopToBottomAndCanStretchWidth()
    {
        var go = _d.Box("Column", 400, 1000);
        var col = go.AddComponent<ColumnLayout>();
        col.Spacing = 10;
        col.ChildAlignmentY = VerticalAlignment.Top;
        col.Padding = Padding.All(20);
        col.ControlChildWidth = true;
        var a = _d.Box("A", 50, 100, parent: go);
        var b = _d.Box("B", 50, 200, parent: go);
        _d.Step();
        Assert.Equal(new RectF(360, 480, 360, 100), a.Transform.WorldRect);
        Assert.Equal(new RectF(360, 590, 360, 200), b.Transform.WorldRect);
    }

    [Fact]
    public void ChangingTheContainerSizeRelaysOut()
    {
        var (row, kids) = Row();
        // The container grows about its centre, so its left edge moves from 190 to 540 - 450 = 90.
        row.Transform.SizeDelta = new Vector2(900, 300);
        row.ChildAlignmentX = HorizontalAlignment.Left;
        _d.Step();
        Assert.Equal(90f + 50f, kids[0].Center().X);
    }

    [Fact]
    public void RowCanShareItsWidthOut()
    {
        var (row, kids) = Row();
        row.ControlChildWidth = true;
        row.ControlChildHeight = true;
        _d.Step();
        // (700 - 40) / 3 = 220 each.
        Assert.All(kids, k => Assert.Equal(new Vector2(220, 300), k.Transform.WorldRect.Size));
        Assert.Equal(190f + 110f, kids[0].Center().X);
    }

    /// <summary>
    /// A 600 x 600 container with children of 100 x 60, 80 x 120 and 50 x 50, laid out as a row;
    /// the same case turned a quarter (sizes, padding, alignment and the control of each side
    /// swapped) must give the column the row's rectangles with x and y swapped.
    /// Alignment along and across: 0 start, 1 middle, 2 end. Rectangles: x, y, width, height from the container's top-left.
    /// </summary>
    [Theory]
    [InlineData(10f, false, false, 0, 0, 0f, 0f, 0f, 0f, new float[] { 0, 0, 100, 60, 110, 0, 80, 120, 200, 0, 50, 50 })]
    [InlineData(10f, false, false, 1, 1, 0f, 0f, 0f, 0f, new float[] { 175, 270, 100, 60, 285, 240, 80, 120, 375, 275, 50, 50 })]
    [InlineData(10f, false, false, 2, 2, 10f, 20f, 30f, 40f, new float[] { 320, 500, 100, 60, 430, 440, 80, 120, 520, 510, 50, 50 })]
    [InlineData(10f, false, false, 0, 2, 0f, 0f, 0f, 0f, new float[] { 0, 540, 100, 60, 110, 480, 80, 120, 200, 550, 50, 50 })]
    [InlineData(10f, false, false, 2, 0, 0f, 0f, 0f, 0f, new float[] { 350, 0, 100, 60, 460, 0, 80, 120, 550, 0, 50, 50 })]
    [InlineData(15f, true, true, 1, 1, 0f, 0f, 0f, 0f, new float[] { 0, 0, 190, 600, 205, 0, 190, 600, 410, 0, 190, 600 })]
    [InlineData(0f, false, true, 0, 2, 20f, 30f, 20f, 10f, new float[] { 20, 30, 100, 560, 120, 30, 80, 560, 200, 30, 50, 560 })]
    public void RowsAndColumnsLayOutAlikeAlongTheirAxis(float spacing, bool shareLength, bool fillBreadth, int alignAlong, int alignAcross,
        float padStart, float padCrossStart, float padEnd, float padCrossEnd, float[] rowRects)
    {
        // Written as the row has them, length first. With spacing 10 they take 100 + 80 + 50 + 20
        // = 250, so the middle case starts at (600 - 250) / 2 = 175 and the padded end case at 600
        // - 30 - 250 = 320. When the length is shared with spacing 15, each gets (600 - 30) / 3 =
        // 190.
        Vector2[] sizes = [new(100, 60), new(80, 120), new(50, 50)];
        foreach (var horizontal in new[] { true, false })
        {
            var go = _d.Box(horizontal ? "Row" : "Column", 600, 600);
            LinearLayout layout;
            if (horizontal)
            {
                var row = go.AddComponent<RowLayout>();
                (row.ControlChildWidth, row.ControlChildHeight) = (shareLength, fillBreadth);
                (row.ChildAlignmentX, row.ChildAlignmentY) = ((HorizontalAlignment)alignAlong, (VerticalAlignment)alignAcross);
                // Along a row the start is the left side, and across it the start is the top.
                row.Padding = new Padding(padStart, padCrossStart, padEnd, padCrossEnd);
                layout = row;
            }
            else
            {
                var column = go.AddComponent<ColumnLayout>();
                (column.ControlChildHeight, column.ControlChildWidth) = (shareLength, fillBreadth);
                (column.ChildAlignmentY, column.ChildAlignmentX) = ((VerticalAlignment)alignAlong, (HorizontalAlignment)alignAcross);
                // For a column the start is the top, so the pairs trade places in the left, top,
                // right, bottom order.
                column.Padding = new Padding(padCrossStart, padStart, padCrossEnd, padEnd);
                layout = column;
            }
            layout.Spacing = spacing;
            // The column's children are the row's turned on their side, so one table of sizes
            // serves both.
            var kids = sizes.Select((s, i) => _d.Box("Child" + i, horizontal ? s.X : s.Y, horizontal ? s.Y : s.X, parent: go)).ToArray();
            _d.Step();

            var origin = go.Transform.WorldRect;
            for (int i = 0; i < kids.Length; i++)
            {
                var r = kids[i].Transform.WorldRect;
                // The table counts from the container's corner while WorldRect is in canvas
                // coordinates, so the corner is subtracted.
                var local = new RectF(r.X - origin.X, r.Y - origin.Y, r.Width, r.Height);
                var (x, y, w, h) = (rowRects[4 * i], rowRects[4 * i + 1], rowRects[4 * i + 2], rowRects[4 * i + 3]);
                // The column must match the same four numbers with x and y, and width and height,
                // exchanged.
                Assert.Equal(horizontal ? new RectF(x, y, w, h) : new RectF(y, x, h, w), local);
            }
            // The row is removed before the column is built in the same place.
            _d.Engine.Destroy(go);
            _d.Step();
        }
    }

    /// <summary>
    /// Five cells take 5 * 100 + 4 * 20 = 580 of 620, while six would need 700. A full row starts
    /// at 540 - 290 = 250, its first centre at 300; the two left over take 220 and have centres at
    /// 480 and 600. With three columns the row is 340 wide and the fourth child stands alone at
    /// 540.
    /// </summary>
    [Theory]
    [InlineData(0, 7, new float[] { 300, 420, 540, 660, 780, 480, 600 })] // 5 fit in 620; the short row is centred
    [InlineData(3, 4, new float[] { 420, 540, 660, 540 })]
    public void GridFillsRowsInChildOrder(int columns, int count, float[] xs)
    {
        var go = _d.Box("Grid", 620, 600);
        var grid = go.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(20, 20);
        // Zero lets the grid put as many columns in a row as its width holds; another count fixes
        // the number.
        grid.ColumnCount = columns;
        var kids = Enumerable.Range(0, count).Select(i => _d.Box("C" + i, 80, 80, parent: go)).ToArray();
        _d.Step();
        Assert.Equal(xs, kids.Select(k => k.Center().X));
        // The children were made 80 x 80, so this shows that the cell size replaces their own.
        Assert.All(kids, k => Assert.Equal(new Vector2(100, 100), k.Transform.WorldRect.Size));
        // Later rows go further down the canvas.
        Assert.True(kids[^1].Center().Y > kids[0].Center().Y);
    }
}
