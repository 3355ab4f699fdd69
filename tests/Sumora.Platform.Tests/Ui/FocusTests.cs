/*
 * Checks how the focus ring moves between controls by keyboard and pointer, and who receives a key
 * when a FocusScope is present. Most tests build a scope with Screen or Grid, send named keys
 * through Key or Keys, one frame per key, and compare the focused name, the reading order or the
 * click log. Changes to the scene are followed by a frame before the result is read, so that the
 * focus can catch up. The driver and click log belong to the instance, which the test runner
 * creates anew for each case.
 */
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Headless;
using Sumora.Platform.Input;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Tests.Ui;

public class FocusTests : IDisposable
{
    private readonly HeadlessDriver _d = new();
    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Names of the buttons made by Btn, in the order they were clicked, so a test can check both
    /// which control was pressed and when.
    /// </summary>
    private readonly List<string> _clicks = new();

    /// <summary>
    /// The scope sits on a root of 1080 by 1920 and governs the controls placed below it. A higher
    /// sortOrder puts a second screen over the first, as the panel test does.
    /// </summary>
    private GameObject Screen(string name = "Screen", int sortOrder = 0)
    {
        var root = _d.Box(name, 1080, 1920);
        root.SortOrder = sortOrder;
        root.AddComponent<FocusScope>();
        return root;
    }

    /// <summary>
    /// The name serves as the key for Find, the entry in the click log and the result of
    /// FocusedName, so it should be unique within a test.
    /// </summary>
    private Button Btn(GameObject parent, string name, float x, float y, float w = 300, float h = 120)
    {
        var go = _d.Box(name, w, h, x, y, parent);
        go.AddComponent<Image>().CornerRadius = 30;
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(() => _clicks.Add(name));
        return b;
    }

    /// <summary>Row one: A, B, C (B a little lower, still in the row); row two: D alone. Built out of order.</summary>
    private GameObject Grid()
    {
        // D is created first and C before A, so an order taken from creation instead of position
        // would fail the tests. B lies 20 lower than its neighbours, little against its height of
        // 120, and still counts as the same row.
        var s = Screen();
        Btn(s, "D", 0, 0);
        Btn(s, "C", 350, -500);
        Btn(s, "A", -350, -500);
        Btn(s, "B", 0, -480);
        _d.Step();
        return s;
    }

    private string[] Order() => _d.Engine.Focus.ReadingOrder().Select(c => ((Component)c).Name).ToArray();
    /// <summary>
    /// Null means that no control has the ring.
    /// </summary>
    private string? FocusedName() => (_d.Engine.Focus.Focused as Component)?.Name;

    /// <summary>
    /// Takes a Key name, with "S-" in front for Shift: "S-Tab" holds Shift, presses Tab and runs
    /// one frame. Shift is released only after that frame, because the key is handled during it.
    /// This method hides the enum of the same name in expressions, which is why members are written
    /// Input.Key.Shift, while Enum.Parse&lt;Key&gt; still finds the type.
    /// </summary>
    private void Key(string key)
    {
        var shift = key.StartsWith("S-", StringComparison.Ordinal);
        if (shift) _d.Input.HoldKey(Input.Key.Shift);
        _d.Input.PressKey(Enum.Parse<Key>(shift ? key[2..] : key));
        _d.Step();
        if (shift) _d.Input.ReleaseKey(Input.Key.Shift);
    }

    /// <summary>
    /// Each key gets a frame of its own, so a later key already sees the focus left by the one
    /// before; an empty string presses nothing.
    /// </summary>
    private void Keys(string keys) { foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Key(k); }

    [Fact]
    public void Controls_are_taken_row_by_row_from_the_top_and_each_row_from_the_left()
    {
        var s = Grid();
        // F is made before E and lies 20 higher, yet E comes first: within a row only the
        // horizontal position decides.
        Btn(s, "F", 350, 400);
        Btn(s, "E", -350, 420);
        _d.Step();
        Assert.Equal(["A", "B", "C", "D", "E", "F"], Order());
    }

    /// <summary>
    /// Each text selects a case in the switch below. A text without a case there would change
    /// nothing, and the test would fail because B is still listed.
    /// </summary>
    public static TheoryData<string> Unreachable => new() { "not interactable", "inactive", "faded out", "group off", "switched off component" };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void Hidden_and_disabled_controls_are_left_out(string how)
    {
        Grid();
        var b = _d.Find("B");
        switch (how)
        {
            case "not interactable": b.GetComponent<Button>()!.Interactable = false; break;
            case "inactive": b.SetActive(false); break;
            case "faded out": b.AddComponent<CanvasGroup>().Alpha = 0; break;
            case "group off": b.AddComponent<CanvasGroup>().Interactable = false; break;
            case "switched off component": b.GetComponent<Button>()!.Enabled = false; break;
        }
        _d.Step();
        Assert.Equal(["A", "C", "D"], Order());
        // With B out, the second Tab goes from A straight to C, so moving the ring skips the same
        // controls as the listed order.
        Keys("Tab Tab");
        Assert.Equal("C", FocusedName());
    }

    /// <summary>
    /// Tab wraps at both ends: a fifth Tab over four controls is back at A, and Shift+Tab from A
    /// goes to D. The side arrows stop at the ends of a row, so a third Right stays on C, and D,
    /// alone in its row, keeps the ring on Left. With nothing focused, Tab and Right begin at A and
    /// Shift+Tab at D.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("Tab", "A")]
    [InlineData("Tab Tab", "B")]
    [InlineData("Tab Tab Tab Tab Tab", "A")]
    [InlineData("S-Tab", "D")]
    [InlineData("Tab S-Tab", "D")]
    [InlineData("Tab Tab Tab S-Tab", "B")]
    [InlineData("Right", "A")]
    [InlineData("Tab Right Right", "C")]
    [InlineData("Tab Right Right Right", "C")]
    [InlineData("Tab Tab Left Left", "A")]
    [InlineData("S-Tab Left", "D")]
    public void Tab_goes_through_all_controls_and_the_side_arrows_along_a_row(string keys, string? focused)
    {
        Grid();
        Keys(keys);
        Assert.Equal(focused, FocusedName());
    }

    [Fact]
    public void Enter_and_Space_press_the_focused_control_and_Enter_with_nothing_focused_the_default()
    {
        var s = Grid();
        var scope = s.GetComponent<FocusScope>()!;
        scope.Default = _d.Find("D").GetComponent<Button>();
        // Pressing the default leaves the ring off, so the Tabs that follow start at A: two reach
        // B for Enter, and a third reaches C for Space.
        Key("Enter");
        Assert.Equal(["D"], _clicks);
        Assert.Null(FocusedName());
        Keys("Tab Tab Enter Tab Space");
        Assert.Equal(["D", "B", "C"], _clicks);
    }

    [Fact]
    public void Enter_with_nothing_focused_and_no_default_shows_the_ring_on_the_first_control()
    {
        Grid();
        Key("Enter");
        Assert.Empty(_clicks);
        Assert.Equal("A", FocusedName());
    }

    [Fact]
    public void Space_toggles_a_focused_switch()
    {
        var s = Screen();
        var sw = _d.Box("Switch", 190, 96, 0, 0, s).AddComponent<Switch>();
        _d.Step();
        Keys("Tab Space");
        Assert.True(sw.IsOn);
        Key("Enter");
        Assert.False(sw.IsOn);
    }

    [Fact]
    public void Under_a_scope_the_keys_it_uses_are_its_own_and_components_do_not_hear_them()
    {
        var s = Grid();
        var cancelled = 0;
        s.GetComponent<FocusScope>()!.Cancel = () => cancelled++;
        var ear = _d.Box("Ear", 10, 10, 0, 0, s).AddComponent<KeyEar>();
        // Left and Space are sent while A has the ring. Of the five keys, only Escape has an
        // effect counted here, and none may reach the ear.
        Keys("Escape Tab Enter Space Left");
        Assert.Equal(1, cancelled);
        Assert.Empty(ear.Heard);

        Key("PageDown");
        Assert.Equal([Input.Key.PageDown], ear.Heard);

        // With the scope disabled, the same keys go to the components again and Cancel is no
        // longer called, so its count stays at 1.
        s.GetComponent<FocusScope>()!.Enabled = false;
        Keys("Escape Tab");
        Assert.Equal([Input.Key.PageDown, Input.Key.Escape, Input.Key.Tab], ear.Heard);
        Assert.Equal(1, cancelled);
    }

    [Fact]
    public void A_scope_that_does_not_navigate_takes_Esc_and_its_default_and_leaves_Tab_the_arrows_and_Space()
    {
        var s = Grid();
        var scope = s.GetComponent<FocusScope>()!;
        var cancelled = 0;
        scope.Cancel = () => cancelled++;
        scope.Navigates = false;
        var ear = _d.Box("Ear", 10, 10, 0, 0, s).AddComponent<KeyEar>();
        // No Default is set here, and Enter reaches the ear along with Tab, Left and Space; only
        // Escape is taken, by Cancel.
        Keys("Tab Left Space Enter Escape");
        Assert.Null(FocusedName());
        Assert.Equal([Input.Key.Tab, Input.Key.Left, Input.Key.Space, Input.Key.Enter], ear.Heard);
        Assert.Equal(1, cancelled);
    }

    [Fact]
    public void A_panel_over_the_screen_holds_the_focus_and_gives_the_ring_back_when_it_closes()
    {
        var s = Grid();
        var panel = Screen("Panel", sortOrder: 10);
        var ok = Btn(panel, "OK", 150, 0);
        Btn(panel, "Cancel", -150, 0);
        panel.GetComponent<FocusScope>()!.Default = ok;
        panel.GetComponent<FocusScope>()!.Cancel = () => panel.SetActive(false);
        panel.SetActive(false);
        // B is the control that opens the panel, so it has the ring at that moment and must get it
        // back after closing.
        _d.Find("B").GetComponent<Button>()!.OnClick.AddListener(() => panel.SetActive(true));
        _d.Step();

        Keys("Tab Tab Enter");
        // The panel opens during the frame that handles Enter; another frame lets the focus move
        // into it, onto its Default.
        _d.Step();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(["Cancel", "OK"], Order());
        Assert.Equal("OK", FocusedName());
        // The panel has two controls, so two Tabs go from OK to Cancel and back to OK, never
        // reaching the grid underneath.
        Keys("Tab Tab");
        Assert.Equal("OK", FocusedName());

        Key("Escape");
        Assert.False(panel.ActiveSelf);
        _d.Step();
        Assert.Equal("B", FocusedName());
        Assert.Equal(["A", "B", "C", "D"], Order());
    }

    [Fact]
    public void When_the_focused_control_goes_out_of_reach_the_one_that_takes_its_place_gets_the_ring()
    {
        Grid();
        Keys("Tab Tab");
        _d.Find("B").GetComponent<Button>()!.Interactable = false;
        _d.Step();
        Assert.Equal("C", FocusedName());
        // The ring is on C, with B and D now out of reach, so the next Tab wraps round to A.
        _d.Find("D").SetActive(false);
        Keys("Tab");
        Assert.Equal("A", FocusedName());
    }

    [Fact]
    public void A_control_can_be_given_the_ring_and_the_arrows_then_go_on_from_it_unless_it_takes_them_itself()
    {
        var s = Grid();
        _d.Engine.Focus.Focus(_d.Find("C").GetComponent<Button>()!);
        Assert.Equal("C", FocusedName());
        Key("Left");
        Assert.Equal("B", FocusedName());

        var dial = _d.Box("Dial", 300, 120, 0, 500, s).AddComponent<Dial>();
        _d.Step();
        _d.Engine.Focus.Focus(dial);
        Assert.Equal(1, dial.Entered);
        // The dial handles the side arrows itself: 1 + 1 - 1 leaves Value at 1, and the ring stays
        // where it is.
        Keys("Right Right Left");
        Assert.Equal(1, dial.Value);
        Assert.Equal("Dial", FocusedName());
        Key("Tab");
        Assert.Equal(0, dial.Entered);
    }

    [Fact]
    public void A_press_of_the_pointer_takes_the_ring_away()
    {
        Grid();
        Keys("Tab Tab");
        Assert.Equal("B", FocusedName());
        // The press lands on D, another control that can take focus, to show that the pointer
        // clears the ring instead of moving it.
        _d.Press(_d.Find("D").Center());
        _d.Step();
        Assert.Null(FocusedName());
        _d.Release();
    }

    [Fact]
    public void A_text_field_keeps_Enter_Space_and_the_side_arrows_and_Tab_leaves_it()
    {
        var s = Screen();
        var field = _d.Box("Field", 600, 120, 0, -300, s).AddComponent<TextField>();
        var submitted = 0;
        field.OnSubmit.AddListener(() => submitted++);
        Btn(s, "Send", 0, 0);
        s.GetComponent<FocusScope>()!.Default = _d.Find("Send").GetComponent<Button>();
        _d.Step();

        Key("Tab");
        Assert.True(field.HasFocus);
        // Text arrives through Type, separately from key presses. The Space key that follows must
        // neither add a character nor press anything, so the text stays "a b"; Left then moves the
        // caret from 3 to 2, and Enter submits the field instead of pressing the default.
        _d.Input.Type("a b");
        Key("Space");
        Keys("Left Enter");
        Assert.Equal("a b", field.Text);
        Assert.Equal(2, field.Caret);
        Assert.Equal(1, submitted);
        Assert.Empty(_clicks);

        Key("Tab");
        Assert.False(field.HasFocus);
        Assert.Equal("Send", FocusedName());
        Key("Enter");
        Assert.Equal(["Send"], _clicks);
    }

    [Fact]
    public void Tab_from_a_field_clicked_with_the_pointer_goes_on_from_that_field()
    {
        var s = Screen();
        Btn(s, "Top", 0, -500);
        var field = _d.Box("Field", 600, 120, 0, -200, s).AddComponent<TextField>();
        Btn(s, "Below", 0, 100);
        _d.Step();
        // The field gets its focus from the pointer here, not from Tab. Going on to Below instead
        // of starting again at Top shows that keyboard movement continues from it.
        _d.Click(field.GameObject);
        Assert.True(field.HasFocus);
        Key("Tab");
        Assert.Equal("Below", FocusedName());
        Assert.False(field.HasFocus);
    }

    [Fact]
    public void The_ring_is_drawn_around_the_focused_control_in_its_colour_and_only_while_it_shows()
    {
        var renderer = new RecordingRenderer();
        var input = new SimulatedInput();
        var folder = Directory.CreateTempSubdirectory("sumora-focus-").FullName;
        using var engine = new Engine(new EngineBackends
        {
            Renderer = renderer,
            Input = input,
            Audio = new SilentAudio(),
            Preferences = new MemoryPreferences(),
            Resources = new FileResources(Path.Combine(AppContext.BaseDirectory, "Data")),
            App = new HeadlessAppShell(folder, folder),
        });
        // A colour of its own lets the checks pick the ring out from other strokes in the frame.
        var ring = Rgba.Hex("#123456");
        engine.Focus.RingColor = ring;
        var root = engine.CreateObject("Screen");
        root.Transform.Stretch();
        root.AddComponent<FocusScope>();
        var go = engine.CreateObject("Button", root);
        go.Transform.Centered(300, 120, 0, 0);
        go.AddComponent<Button>();

        engine.Frame(1 / 60f);
        Assert.DoesNotContain(renderer.Strokes, s => s.Color == ring);
        input.PressKey(Input.Key.Tab);
        engine.Frame(1 / 60f);
        var drawn = Assert.Single(renderer.Strokes, s => s.Color == ring);
        var button = go.Transform.WorldRect;
        // Strict comparisons on all four sides: the ring must lie outside the button, not on its
        // edge.
        Assert.True(drawn.Rect.Left < button.Left && drawn.Rect.Top < button.Top && drawn.Rect.Right > button.Right && drawn.Rect.Bottom > button.Bottom);
        go.SetActive(false);
        engine.Frame(1 / 60f);
        Assert.DoesNotContain(renderer.Strokes, s => s.Color == ring);
    }

    [Fact]
    public void A_control_in_a_scrolling_list_is_brought_into_view_when_focused_and_the_order_stays_as_it_scrolls()
    {
        var s = Screen();
        Btn(s, "Above", 0, -400);
        var view = _d.Box("List", 800, 400, 0, 0, s).AddComponent<ScrollView>();
        view.Content.AddComponent<ColumnLayout>().ControlChildWidth = true;
        // Ten rows of 200 need at least 2000 in a view 400 high, so the last row starts out of
        // sight and focusing it has to scroll.
        for (int i = 0; i < 10; i++)
        {
            var row = _d.Engine.CreateObject("Row " + i, view.Content);
            row.Transform.SizeDelta = new System.Numerics.Vector2(800, 200);
            row.AddComponent<Image>();
            row.AddComponent<Button>();
        }
        _d.Step(2);
        Assert.Equal(0, view.Offset);
        Keys("S-Tab");
        _d.Step(2);
        Assert.Equal("Row 9", FocusedName());
        Assert.Equal(view.MaxOffset, view.Offset, 1);
        // Scrolled to the end, the first rows lie higher than the button Above. Sorting by their
        // scrolled positions would put them before it, so the order must not depend on the offset.
        Assert.Equal(["Above", .. Enumerable.Range(0, 10).Select(i => "Row " + i)], Order());
        Key("Tab");
        Assert.Equal("Above", FocusedName());
    }

    /// <summary>A control that uses the side arrows itself and counts the ring coming and going.</summary>
    private sealed class Dial : Component, IFocusable
    {
        /// <summary>
        /// Entered goes up when the ring comes and down when it leaves, so it reads 1 while focused
        /// and 0 otherwise; a repeated notice would show as another number.
        /// </summary>
        public int Value, Entered;
        public bool CanFocus => IsActiveAndEnabled;
        public void Press() { }
        public float FocusCornerRadius => 0;
        public void FocusChanged(bool focused) => Entered += focused ? 1 : -1;
        /// <summary>
        /// Returning true tells the focus that the arrow was used, so the ring does not move on; by
        /// is 1 for Right and -1 for Left.
        /// </summary>
        public bool Step(int by) { Value += by; return true; }
    }

    /// <summary>
    /// Asks the engine for keys in its own name, so the engine can hold back those a scope has
    /// claimed.
    /// </summary>
    private sealed class KeyEar : Component
    {
        public readonly List<Key> Heard = new();
        protected internal override void Update()
        {
            // Only these six keys are recorded. Keys pressed within one frame would be logged in
            // this array's order, not in the order pressed, so the tests send one key per frame.
            foreach (var k in new[] { Input.Key.Escape, Input.Key.Tab, Input.Key.Enter, Input.Key.Space, Input.Key.Left, Input.Key.PageDown })
                if (Engine.WasKeyPressed(k, this)) Heard.Add(k);
        }
    }
}
