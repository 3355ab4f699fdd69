/*
 * Drives text fields through a headless engine with made-up keyboard, pointer and clipboard input,
 * and checks focus, caret, selection, editing and the frames a blinking caret asks for. Input
 * given to the driver is acted on when a frame is stepped, so the helpers follow typed text or a
 * key press with one step. xUnit makes a new instance of the class for each test, so each has its
 * own engine, disposed when the test ends. The last two tests go past the engine and call TextEdit
 * directly.
 */
using System.Numerics;
using Sumora.Platform.Headless;
using Sumora.Platform.Input;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Tests.Ui;

public class TextFieldTests : IDisposable
{
    private readonly HeadlessDriver _d = new();
    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Steps one frame after adding the field, so it has been through a frame before a test reads
    /// its rectangle or clicks it. Tests with several fields place them 300 apart, which keeps the
    /// 120 high boxes from overlapping.
    /// </summary>
    private TextField Field(string name = "Field", float y = 0)
    {
        var f = _d.Box(name, 800, 120, 0, y).AddComponent<TextField>();
        _d.Step();
        return f;
    }

    private void Type(string text) { _d.Input.Type(text); _d.Step(); }
    private void Hit(Key key) { _d.Input.PressKey(key); _d.Step(); }

    private void Chord(Key modifier, Key key)
    {
        // The modifier stays down until the step inside Hit is over, so the frame that handles the
        // key still sees it held.
        _d.Input.HoldKey(modifier);
        Hit(key);
        _d.Input.ReleaseKey(modifier);
    }

    [Fact]
    public void A_focused_field_wants_a_frame_at_each_turn_of_its_caret_and_none_once_it_lets_go()
    {
        var field = Field();
        double Now() => _d.Engine.Time.RealtimeSinceStartup;
        // True once the next frame lies in the future, so nothing asks for one at once. The limit
        // of 100 makes an engine that never settles fail the test instead of hanging it.
        bool Rest() => _d.StepUntil(() => _d.Engine.NextFrameDue() > Now(), 100);
        Assert.True(Rest());
        // Infinity means that no frame is due at all: a field without focus asks for none.
        Assert.Equal(double.PositiveInfinity, _d.Engine.NextFrameDue());

        _d.Click(field.GameObject);
        for (int turn = 0; turn < 4; turn++)
        {
            Assert.True(Rest());
            var wait = _d.Engine.NextFrameDue() - Now();
            // The lower bound rules out a caret that asks for frames back to back, the upper one a
            // turn that comes later than one blink.
            Assert.InRange(wait, 0.001, TextField.BlinkSeconds);
            // The window sleeps until then (its timer wakes it a little after) and runs one frame:
            // that frame shows the caret's other half of the blink.
            var slept = (float)wait + 0.002f;
            _d.Engine.Frame(slept, waited: slept);
            Assert.True(_d.Renderer.FrameChanged, $"The caret's turn {turn + 1} drew nothing new.");
        }

        field.Blur();
        // A turn asked for before it let go may still come once.
        _d.StepSeconds(TextField.BlinkSeconds);
        Assert.True(Rest());
        Assert.Equal(double.PositiveInfinity, _d.Engine.NextFrameDue());
    }

    [Fact]
    public void APressGivesTheFieldTheKeyboardAndTypingEditsAtTheCaret()
    {
        var other = Field("Other", 300);
        var field = Field();
        var changes = 0;
        field.OnChanged.AddListener(() => changes++);
        // No field has focus yet, so this text must reach neither of them and raise no change.
        Type("ignored");
        Assert.Equal("", field.Text);

        _d.Click(field.GameObject);
        Assert.True(field.HasFocus && TextField.HasKeyboard(_d.Engine));
        Type("helo");
        // Left puts the caret between l and o, so the next l makes "hello"; End then brings it
        // back behind the o for the rest.
        Hit(Key.Left);
        Type("l");
        Hit(Key.End);
        Type(" world");
        Assert.Equal("hello world", field.Text);
        Hit(Key.Back);
        Hit(Key.Home);
        Hit(Key.Delete);
        Assert.Equal("ello worl", field.Text);
        // Three typed strings, one backspace and one delete make five: a string typed within one
        // frame counts once, and caret moves do not count.
        Assert.Equal(5, changes);
        Assert.Equal("", other.Text);

        _d.Click(other.GameObject);
        Assert.False(field.HasFocus);
        Assert.True(other.HasFocus);
    }

    [Fact]
    public void APressPutsTheCaretNearestThePointerAndADragSelects()
    {
        var field = Field();
        field.Text = "abcdefghij";
        var rect = field.Transform.WorldRect;
        _d.Press(new Vector2(rect.X + field.Padding + 1, rect.Center.Y));
        _d.Release();
        Assert.Equal(0, field.Caret);
        // Ten letters end well short of the right edge of an 800 wide field, so the nearest caret
        // place is behind the last one.
        _d.Press(new Vector2(rect.Right - 20, rect.Center.Y));
        Assert.Equal(10, field.Caret);
        _d.DragTo(new Vector2(rect.X + field.Padding + 1, rect.Center.Y));
        _d.Release();
        Assert.Equal("abcdefghij", field.SelectedText);
    }

    [Fact]
    public void AClickShorterThanAFrameFocusesAndAPressQueuedBeforeAMoveSelects()
    {
        var field = Field();
        field.Text = "abcdefghij";
        var rect = field.Transform.WorldRect;
        Vector2 left = new(rect.X + field.Padding + 1, rect.Center.Y), right = new(rect.Right - 20, rect.Center.Y);
        _d.Tap(left);
        Assert.True(field.HasFocus);
        Assert.Equal(0, field.Caret);
        Type("x");
        Assert.Equal("xabcdefghij", field.Text);

        // Typing x left the caret at 1, so the shifted tap extends from there to the end and
        // leaves the x out.
        _d.Input.HoldKey(Key.Shift);
        _d.Tap(right);
        _d.Input.ReleaseKey(Key.Shift);
        Assert.Equal("abcdefghij", field.SelectedText);

        // The press is queued at the right while the pointer already stands at the left when the
        // frame runs. The selection must start where the press happened and reach to the pointer;
        // starting at the pointer would select nothing.
        _d.Input.QueueChange(true, _d.Engine.Camera.WorldToScreen(right));
        _d.Input.PointerPosition = _d.Engine.Camera.WorldToScreen(left);
        _d.Step();
        _d.Release();
        Assert.Equal("xabcdefghij", field.SelectedText);
    }

    [Fact]
    public void ShiftSelectsControlSelectsAllAndTypingReplacesTheSelection()
    {
        var field = Field();
        field.Focus();
        Type("one two three");
        Chord(Key.Shift, Key.Left);
        // Chord holds one modifier only, so the two are held by hand. The selection is already the
        // last e, and the word step widens it to "three".
        _d.Input.HoldKey(Key.Shift);
        _d.Input.HoldKey(Key.Control);
        Hit(Key.Left);
        _d.Input.ReleaseKey(Key.Shift);
        _d.Input.ReleaseKey(Key.Control);
        Assert.Equal("three", field.SelectedText);
        Type("3");
        Assert.Equal("one two 3", field.Text);
        Chord(Key.Control, Key.A);
        Type("x");
        Assert.Equal("x", field.Text);
    }

    [Fact]
    public void CopyCutAndPasteUseTheClipboardAndAPasteLosesLineBreaksAndStopsAtTheLimit()
    {
        var field = Field();
        field.MaxLength = 12;
        field.Focus();
        Type("abc");
        Chord(Key.Control, Key.A);
        Chord(Key.Control, Key.C);
        Assert.Equal("abc", _d.Input.Clipboard);
        Chord(Key.Control, Key.X);
        Assert.Equal("", field.Text);

        // The line break becomes one space, giving "first second line", and the limit of 12 cuts
        // it after "second". The field is then full, so typing more changes nothing.
        _d.Input.Clipboard = "first\r\nsecond line";
        Chord(Key.Control, Key.V);
        Assert.Equal("first second", field.Text);
        Type("more");
        Assert.Equal("first second", field.Text);
    }

    [Fact]
    public void AMaskedFieldShowsDotsAndNeverGivesItsTextToTheClipboard()
    {
        _d.Renderer.RecordTexts = true;
        var field = Field();
        field.Masked = true;
        field.Focus();
        Type("s3cret!");
        // A known value on the clipboard shows that neither copy nor cut wrote to it.
        _d.Input.Clipboard = "before";
        Chord(Key.Control, Key.A);
        Chord(Key.Control, Key.C);
        Chord(Key.Control, Key.X);
        Assert.Equal("before", _d.Input.Clipboard);
        Assert.Equal("s3cret!", field.Text);
        _d.Step();
        Assert.Contains(new string(TextField.MaskChar, 7), _d.Renderer.TextsDrawn);
        Assert.DoesNotContain(_d.Renderer.TextsDrawn, t => t.Contains("s3cret"));
    }

    [Fact]
    public void TabMovesOneFieldOnShiftTabBackAndEnterSubmits()
    {
        var a = Field("A", -300);
        var b = Field("B", 0);
        var c = Field("C", 300);
        // The order is linked by hand, with no link before a or after c, and the test does not tab
        // past either end.
        a.Next = b; b.Next = c; b.Previous = a; c.Previous = b;
        var submitted = 0;
        c.OnSubmit.AddListener(() => submitted++);
        a.Focus();
        Hit(Key.Tab);
        Assert.True(b.HasFocus);
        Hit(Key.Tab);
        Assert.True(c.HasFocus);
        Chord(Key.Shift, Key.Tab);
        Assert.True(b.HasFocus);
        Hit(Key.Tab);
        Hit(Key.Enter);
        Assert.Equal(1, submitted);
    }

    [Fact]
    public void AHiddenFieldGivesUpTheKeyboard()
    {
        var field = Field();
        field.Focus();
        field.GameObject.SetActive(false);
        Assert.False(TextField.HasKeyboard(_d.Engine));
    }

    /// <summary>
    /// Carets count UTF-16 units: in the first case 3 is behind the accent, and one backspace
    /// removes units 1 and 2, leaving the caret at 1. The last two cases edit at either end, where
    /// nothing may change.
    /// </summary>
    [Theory]
    // text, caret start, key sequence (B = backspace, D = delete, L/R = arrows), expected text, expected caret
    [InlineData("ae\u0301b", 3, "B", "ab", 1)]              // an accent goes with its letter
    [InlineData("a\U0001F600b", 1, "D", "ab", 1)]           // an emoji is deleted whole
    [InlineData("a\U0001F600b", 3, "L", "a\U0001F600b", 1)] // the caret steps over it
    [InlineData("ab", 0, "B", "ab", 0)]
    [InlineData("ab", 2, "D", "ab", 2)]
    public void EditsMoveOverWholeTextElements(string text, int caret, string keys, string expected, int expectedCaret)
    {
        var edit = new TextEdit();
        edit.SetText(text);
        edit.MoveTo(caret, extend: false);
        foreach (var k in keys)
        {
            if (k == 'B') edit.Backspace();
            else if (k == 'D') edit.Delete();
            else if (k == 'L') edit.Left(false, false);
            else edit.Right(false, false);
        }
        Assert.Equal((expected, expectedCaret), (edit.Text, edit.Caret));
    }

    [Fact]
    public void APasteThatDoesNotFitIsCutBetweenTextElements()
    {
        var edit = new TextEdit { MaxLength = 4 };
        edit.SetText("ab");
        // Two of four units are taken. The c uses the third and the emoji needs two, so it is
        // dropped whole instead of split, and the d behind it is dropped too.
        edit.Insert("c\U0001F600d");
        Assert.Equal("abc", edit.Text);
    }
}
