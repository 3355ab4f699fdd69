/*
 * Checks a scroll view by driving it as a user would, with presses, drags, flicks, the wheel and
 * keys, and by calling its scroll methods. List builds a view over a column of buttons whose
 * clicks go into _clicked, so a test can tell which row a press reached. Input is given first and
 * takes effect in the frames stepped afterwards, after which Offset, IsGliding or the drawn texts
 * are compared. Offset is how far the content has moved up, from 0 to MaxOffset.
 */
using System.Numerics;
using Sumora.Platform.Headless;
using Sumora.Platform.Input;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Tests.Ui;

public class ScrollViewTests : IDisposable
{
    private const float RowHeight = 100, ViewHeight = 500;
    private readonly HeadlessDriver _d = new();
    /// <summary>
    /// Holds row numbers in the order clicked and is never cleared, so later checks within a test
    /// include the earlier clicks.
    /// </summary>
    private readonly List<int> _clicked = new();
    public void Dispose() => _d.Dispose();

    // A 600 x 500 view centred on the canvas holding `rows` buttons of 100 stacked by a column.
    private ScrollView List(int rows, GameObject? parent = null)
    {
        var view = _d.Box("List", 600, ViewHeight, 0, 0, parent).AddComponent<ScrollView>();
        var column = view.Content.AddComponent<ColumnLayout>();
        column.ControlChildWidth = true;
        for (int i = 0; i < rows; i++)
        {
            var row = _d.Engine.CreateObject("Row " + i, view.Content);
            row.Transform.SizeDelta = new Vector2(600, RowHeight);
            row.AddComponent<Image>().Color = Theme.SlotFill;
            var label = _d.Engine.CreateObject("Label", row).AddComponent<Label>();
            label.GameObject.Transform.Stretch();
            label.Text = "row " + i;
            // The loop variable is shared by the lambdas; without a copy for each turn, a click on
            // any row would add the final value of i.
            var n = i;
            row.AddComponent<Button>().OnClick.AddListener(() => _clicked.Add(n));
        }
        // Gives the column and the view two frames to settle, so that tests start from rows in
        // place and a known content height.
        _d.Step(2);
        return view;
    }

    /// <summary>
    /// Relies on the rows being the content's children in the order they were created.
    /// </summary>
    private static GameObject Row(ScrollView view, int i) => view.Content.GetChild(i);
    /// <summary>
    /// The middle of the view's upper edge, (540, 710). The view reaches down to 1210, so an added
    /// y of 0 to 500 stays inside it.
    /// </summary>
    private Vector2 ViewTop => new(540, 960 - ViewHeight / 2);

    [Fact]
    public void TheContentIsAsTallAsItsRowsAndTheBarShowsOnlyWhenTheyDoNotFit()
    {
        var longList = List(30);
        Assert.Equal(30 * RowHeight, longList.ContentHeight);
        // 30 rows make 3000, of which 500 show, so the list can move by 2500.
        Assert.Equal(30 * RowHeight - ViewHeight, longList.MaxOffset);
        Assert.True(longList.GameObject.FindChild("Scroll bar")!.ActiveSelf);

        var shortList = List(3);
        // The content is 200 shorter than the view, and the limit must stop at 0 instead of going
        // negative.
        Assert.Equal(0, shortList.MaxOffset);
        Assert.False(shortList.GameObject.FindChild("Scroll bar")!.ActiveSelf);
    }

    [Fact]
    public void ARowScrolledOutOfViewCannotBePressedAndWhatLiesBehindThereGetsThePress()
    {
        var behindClicks = 0;
        // Covers the whole canvas and is made before the list, so it gets only the presses the
        // list does not take.
        var behind = _d.Box("Behind", 1080, 1920);
        behind.AddComponent<Button>().OnClick.AddListener(() => behindClicks++);
        var view = List(30);

        // Row 7 lies below the view, where the button behind the list is.
        var hidden = Row(view, 7);
        Assert.False(view.Transform.WorldRect.Contains(hidden.Center()));
        // At offset 0 the centre of row 7 is at 710 + 750 = 1460, beyond the view's lower edge at
        // 1210.
        _d.Click(hidden);
        Assert.Empty(_clicked);
        Assert.Equal(1, behindClicks);

        _d.Click(Row(view, 2));
        Assert.Equal([2], _clicked);

        // Centres row 7 at offset 750 - 250 = 500, which moves the centre of row 0 to 260, above
        // the view.
        view.ScrollIntoView(hidden.Transform);
        _d.Step();
        Assert.True(view.Transform.WorldRect.Contains(hidden.Center()));
        _d.Click(hidden);
        Assert.Equal([2, 7], _clicked);
        // Row 0 has gone above the view: a press where it now is reaches the list's background instead.
        Assert.False(view.Transform.WorldRect.Contains(Row(view, 0).Center()));
        _d.Click(Row(view, 0));
        Assert.Equal([2, 7], _clicked);
    }

    [Fact]
    public void OnlyTheRowsInSightAreDrawn()
    {
        _d.Renderer.RecordTexts = true;
        var view = List(100);
        _d.Step();
        // Row 5 begins exactly at the lower edge and must not be drawn. The list has been through
        // several frames, so TextsDrawn has to hold those of one frame only.
        Assert.Equal(["row 0", "row 1", "row 2", "row 3", "row 4"], _d.Renderer.TextsDrawn);

        view.ScrollTo(4950);
        _d.Step();
        // 49.5 rows down: half of row 49 and half of row 54 show at the edges.
        Assert.Equal(Enumerable.Range(49, 6).Select(i => "row " + i), _d.Renderer.TextsDrawn);
    }

    /// <summary>
    /// The wanted offset is the row's centre less half the view, kept within the limits. Row 20
    /// gives 2050 - 250 = 1800, row 1 gives 150 - 250 = -100 and so 0, and row 99 gives 9700, cut
    /// to 10000 - 500 = 9500.
    /// </summary>
    [Theory]
    [InlineData(100, 20, 1800)]     // centred in the view
    [InlineData(100, 1, 0)]         // near the top: as far as the content allows
    [InlineData(100, 99, 9500)]     // near the bottom
    [InlineData(3, 2, 0)]           // all rows fit: nothing moves
    public void ScrollingARowIntoViewCentresItWithinTheContent(int rows, int target, float expected)
    {
        var view = List(rows);
        // Starting away from the top makes the case of row 1 prove that the view also scrolls
        // back.
        view.ScrollTo(500);
        view.ScrollIntoView(Row(view, target).Transform);
        _d.Step();
        Assert.Equal(expected, view.Offset);
    }

    [Fact]
    public void TheWheelScrollsTheListUnderThePointerOnlyAndStopsAtTheEnds()
    {
        var view = List(30);
        _d.MovePointer(ViewTop + new Vector2(0, 100));
        _d.Input.Wheel(-1);
        _d.Step();
        Assert.Equal(view.WheelStep, view.Offset);

        // Two notches up after one down would pass the top, so the offset has to stop at 0.
        _d.Input.Wheel(2);
        _d.Step();
        Assert.Equal(0, view.Offset);

        // This point lies above the view's upper edge at 710, so the wheel must leave the list
        // alone.
        _d.MovePointer(new Vector2(540, 100));
        _d.Input.Wheel(-3);
        _d.Step();
        Assert.Equal(0, view.Offset);

        _d.MovePointer(ViewTop + new Vector2(0, 100));
        _d.Input.Wheel(-1000);
        _d.Step();
        Assert.Equal(view.MaxOffset, view.Offset);
    }

    [Fact]
    public void AModalOverTheListTakesTheWheel()
    {
        var view = List(30);
        var modal = _d.Engine.CreateObject("Modal");
        modal.SortOrder = 10;
        // Larger than the 600 x 500 view on all sides, so the pointer is over both and the modal
        // has to win.
        modal.Transform.Centered(800, 800);
        modal.AddComponent<Panel>().Modal = true;
        _d.MovePointer(ViewTop + new Vector2(0, 100));
        _d.Input.Wheel(-1);
        _d.Step();
        Assert.Equal(0, view.Offset);
    }

    [Fact]
    public void AFlickGlidesOnAndSlowsToAStopWhileADragHeldStillDoesNot()
    {
        var view = List(100);
        _d.Press(ViewTop + new Vector2(0, 400));
        _d.DragTo(ViewTop + new Vector2(0, 100), frames: 3);
        _d.Release();
        var afterLift = view.Offset;
        // The finger travelled 300; the room above that is for gliding that may already have begun
        // by the time the lift is handled.
        Assert.InRange(afterLift, 300, 420);
        Assert.True(view.IsGliding);
        _d.Step(30);
        var later = view.Offset;
        // The finger is up, so movement in these 30 frames can come only from the glide.
        Assert.True(later > afterLift + 300, $"The flick did not glide on: {afterLift} then {later}.");
        Assert.True(_d.StepUntil(() => !view.IsGliding, 600));
        Assert.InRange(view.Offset, later, view.MaxOffset);
        // The press began on a row's button, but a press that turns into a drag must not click it.
        Assert.Empty(_clicked);

        view.ScrollTo(0);
        _d.Press(ViewTop + new Vector2(0, 400));
        _d.DragTo(ViewTop + new Vector2(0, 300), frames: 2);
        // Holding still before the lift lets the drag's speed die away, so the list stays at the
        // 100 it was dragged.
        _d.Step(12);
        _d.Release();
        _d.Step(10);
        Assert.True(Math.Abs(view.Offset - 100) < 0.5, "offset " + view.Offset);
        Assert.Empty(_clicked);
    }

    // Presses and lifts the window heard between two frames, then the pointer's state at the frame.
    [Fact]
    public void PressesAndLiftsQueuedWithinAFrameDragTapAndStopAGlideAsSlowOnesDo()
    {
        var view = List(100);
        var camera = _d.Engine.Camera;
        // Queued changes take screen coordinates, hence the conversion. The press is at y 1110 and
        // the pointer is at 810 by the frame, so a single step has to yield the whole 300.
        _d.Input.QueueChange(true, camera.WorldToScreen(ViewTop + new Vector2(0, 400)));
        _d.Input.PointerPosition = camera.WorldToScreen(ViewTop + new Vector2(0, 100));
        _d.Step();
        Assert.Equal(300, view.Offset, 0.5f);
        _d.Release();
        Assert.True(_d.StepUntil(() => !view.IsGliding, 600));
        Assert.True(view.Offset >= 300);
        Assert.Empty(_clicked);

        view.ScrollTo(1000);
        _d.Step();
        // At offset 1000 the centre of row 12 is 1250 - 1000 = 250 down, the middle of the view.
        // The tap must click the row without moving the list.
        _d.Tap(Row(view, 12));
        Assert.Equal([12], _clicked);
        Assert.Equal(1000, view.Offset);
        // The pointer is left where the tap was, so the wheel finds the list under it.
        _d.Input.Wheel(-1);
        _d.Step();
        Assert.Equal(1000 + view.WheelStep, view.Offset);

        view.ScrollTo(0);
        _d.Press(ViewTop + new Vector2(0, 400));
        _d.DragTo(ViewTop + new Vector2(0, 100), frames: 3);
        _d.Release();
        Assert.True(view.IsGliding);
        // A tap during the glide has to stop it, and the ten frames that follow show that it does
        // not start again.
        _d.Tap(ViewTop + new Vector2(0, 250));
        Assert.False(view.IsGliding);
        var stopped = view.Offset;
        _d.Step(10);
        Assert.Equal(stopped, view.Offset);
    }

    [Fact]
    public void PageKeysHomeAndEndMoveTheListUnlessAFieldHasTheKeyboard()
    {
        var view = List(30);
        _d.Input.PressKey(Key.PageDown);
        _d.Step();
        // A page is nine tenths of the view, 450, so some of what was in sight stays there.
        Assert.Equal(ViewHeight * 0.9f, view.Offset);
        _d.Input.PressKey(Key.End);
        _d.Step();
        Assert.Equal(view.MaxOffset, view.Offset);
        _d.Input.PressKey(Key.PageUp);
        _d.Step();
        Assert.Equal(view.MaxOffset - ViewHeight * 0.9f, view.Offset);
        _d.Input.PressKey(Key.Home);
        _d.Step();
        Assert.Equal(0, view.Offset);

        var field = _d.Box("Field", 600, 120, 0, -700).AddComponent<TextField>();
        _d.Step();
        field.Focus();
        // The list is at the top, where End would move it by 2500 if the focused field did not
        // keep the key from it.
        _d.Input.PressKey(Key.End);
        _d.Step();
        Assert.Equal(0, view.Offset);
    }
}
