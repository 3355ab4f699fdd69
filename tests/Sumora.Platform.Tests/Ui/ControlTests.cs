/*
 * Drives buttons, sliders, switches, panels and canvas groups through a headless engine with
 * simulated pointer and key input, then checks their values, looks and events. The test runner
 * builds a new instance for each test case, so the driver in the shared field starts fresh and is
 * disposed afterwards. Positions given to Box are offsets from the parent's centre, while drag
 * targets are world points in a scene centred at (540, 960). Tests that watch tweens or keys step
 * frames before they assert.
 */
using Sumora.Platform.Input;
using System.Numerics;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Headless;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Tests.Ui;

public class ControlTests : IDisposable
{
    private readonly HeadlessDriver _d = new();
    public void Dispose() => _d.Dispose();

    private static readonly Rgba Fill = Rgba.Hex("#FFB74D");

    /// <summary>
    /// The count lives in a closure shared by the listener and the returned function, so call
    /// clicks() again after each action to read the current total. With x and y left at 0, two
    /// buttons lie exactly on top of each other.
    /// </summary>
    private (Button button, Func<int> clicks) MakeButton(float x = 0, float y = 0, string name = "Button")
    {
        var go = _d.Box(name, 400, 140, x, y);
        var image = go.AddComponent<Image>();
        image.Color = Fill;
        var button = go.AddComponent<Button>();
        var count = 0;
        button.OnClick.AddListener(() => count++);
        return (button, () => count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEnabledButtonClicksOnceOnPressAndLiftOverIt(bool bothBetweenTwoFrames)
    {
        var (button, clicks) = MakeButton();
        if (bothBetweenTwoFrames) _d.Tap(button.GameObject);
        else _d.Click(button.GameObject);
        Assert.Equal(1, clicks());
        // Ten more frames would bring out a click that was repeated or delivered late.
        _d.Step(10);
        Assert.Equal(1, clicks());
        Assert.False(button.IsHeld);
    }

    [Fact]
    public void LiftingElsewhereIsNoClick()
    {
        var (button, clicks) = MakeButton();
        _d.Press(button.GameObject);
        // The button covers y 890 to 1030 (960 ± 70), so a lift at y 1600 is well outside it
        // although the press began inside.
        _d.DragTo(new Vector2(540, 1600));
        _d.Release();
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void ADisabledButtonIgnoresClicksLooksFadedAndStillShieldsWhatIsBehind()
    {
        // Both buttons fill the same rectangle and Front, made second, lies on top. The zero count
        // for Behind therefore shows that a disabled button absorbs the press instead of passing
        // it down.
        var (behind, behindClicks) = MakeButton(name: "Behind");
        var (button, clicks) = MakeButton(name: "Front");
        button.Interactable = false;
        _d.Click(button.GameObject);
        Assert.Equal(0, clicks());
        Assert.Equal(0, behindClicks());
        Assert.Equal(Theme.DisabledAlpha, button.GroupAlpha);

        button.Interactable = true;
        Assert.Equal(1f, button.GroupAlpha);
        _d.Click(button.GameObject);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void AGroupThatTurnsControlsOffStopsTheButtonsBelowIt()
    {
        var (button, clicks) = MakeButton();
        var group = _d.Box("Group", 1080, 1920);
        group.AddComponent<CanvasGroup>().Interactable = false;
        // The button's own Interactable stays untouched; only its new parent is switched off, so
        // IsInteractable has to take ancestors into account.
        button.GameObject.SetParent(group);
        _d.Click(button.GameObject);
        Assert.Equal(0, clicks());
        Assert.False(button.IsInteractable);
    }

    [Fact]
    public void APressedButtonLooksDarkerAndPopsBackAfterTheLift()
    {
        var (button, _) = MakeButton();
        var image = button.GetComponent<Image>()!;
        _d.Press(button.GameObject);
        _d.Step(20);
        Assert.Equal(Fill.Darken(Theme.PressedDarken), image.Color);
        Assert.True(button.Transform.LocalScale.X < 1f);
        _d.Release();
        // The exact comparisons below hold only once the return animation has finished, so this
        // wait must outlast it.
        _d.StepSeconds(0.5);
        Assert.Equal(Fill, image.Color);
        Assert.Equal(Vector2.One, button.Transform.LocalScale);
    }

    [Fact]
    public void DraggingTheSliderKnobMovesTheValueAcrossItsRange()
    {
        var go = _d.Box("Volume", 600, 80);
        var slider = go.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);

        // The knob runs from x = 280 (value 0) to x = 800 (value 10).
        _d.Press(slider.KnobCenter);
        // 540 is the middle of the knob's travel: (540 - 280) / 520 × 10 = 5. The next target, x
        // 2000, lies past the end and is held at 10.
        _d.DragTo(new Vector2(540, 960));
        Assert.Equal(5, slider.Value);
        _d.DragTo(new Vector2(2000, 960));
        _d.Release();
        Assert.Equal(10, slider.Value);
        Assert.Equal(10, heard[^1]);
        // No value may be reported twice, so moves that leave the rounded value unchanged must not
        // raise the event. Comparing distinct values works only because the drag goes one way; a
        // drag back would rightly repeat some.
        Assert.Equal(heard.Distinct().Count(), heard.Count);
        Assert.Equal(new Vector2(800, 960), slider.KnobCenter);
    }

    /// <summary>
    /// One press moves a twentieth of the range, here 5 of 100: three times Right gives 50 + 15 =
    /// 65. Twenty times Down would reach -50 and stops at 0; twenty times Right would reach 150 and
    /// stops at 100.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 3, 65)]
    [InlineData(Key.Up, 1, 55)]
    [InlineData(Key.Left, 2, 40)]
    [InlineData(Key.Down, 20, 0)]
    [InlineData(Key.Right, 20, 100)]
    [InlineData(Key.Home, 1, 0)]
    [InlineData(Key.End, 1, 100)]
    public void ThePressedSliderTakesTheArrowKeysInStepsWithinItsRange(Key key, int presses, float expected)
    {
        var slider = _d.Box("Volume", 600, 80).AddComponent<Slider>();
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        // The tap is what makes the slider listen to keys. 50 is assigned after it, so the start
        // value does not depend on where the tap landed.
        _d.Tap(slider.KnobCenter);
        slider.Value = 50;
        for (int i = 0; i < presses; i++) { _d.Input.PressKey(key); _d.Step(); }
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void OnlyTheSliderLastPressedHearsTheArrowKeys()
    {
        var music = _d.Box("Music", 600, 80, y: -200).AddComponent<Slider>();
        var effects = _d.Box("Effects", 600, 80, y: 200).AddComponent<Slider>();
        music.Value = effects.Value = 0.5f;
        // Neither slider has been pressed yet, so this key must change nothing.
        _d.Input.PressKey(Key.Right);
        _d.Step();
        Assert.Equal((0.5f, 0.5f), (music.Value, effects.Value));

        _d.Tap(music.KnobCenter);
        _d.Tap(effects.KnobCenter);
        Assert.False(music.IsSelected);
        _d.Input.PressKey(Key.Right);
        _d.Step();
        Assert.Equal(0.5f, music.Value);
        Assert.Equal(0.55f, effects.Value, 3);

        // Deactivating the selected slider also ends its selection, so Left must not take it back
        // to 0.5.
        effects.GameObject.SetActive(false);
        _d.Input.PressKey(Key.Left);
        _d.Step();
        Assert.False(effects.IsSelected);
        Assert.Equal(0.55f, effects.Value, 3);
    }

    [Fact]
    public void ADisabledSliderKeepsItsValue()
    {
        var slider = _d.Box("Volume", 600, 80).AddComponent<Slider>();
        slider.Value = 0.25f;
        slider.Interactable = false;
        _d.Press(slider.KnobCenter);
        // x 800 is the far end of the knob's travel, so a slider that reacted would end at its
        // maximum instead of 0.25.
        _d.DragTo(new Vector2(800, 960));
        _d.Release();
        Assert.Equal(0.25f, slider.Value);
    }

    [Fact]
    public void ASwitchTogglesOnClickAndSlidesItsKnob()
    {
        var sw = _d.Box("Music", 160, 80).AddComponent<Switch>();
        var heard = new List<bool>();
        sw.OnValueChanged.AddListener(heard.Add);
        _d.Step();
        Assert.Equal(0f, sw.KnobPosition);

        _d.Click(sw.GameObject);
        Assert.True(sw.IsOn);
        // IsOn flips at once while the knob is still travelling, hence a range here and an exact 1
        // only after the tween time has passed.
        Assert.InRange(sw.KnobPosition, 0.01f, 0.99f);
        _d.StepSeconds(Theme.Tween + 0.05);
        Assert.Equal(1f, sw.KnobPosition);

        _d.Click(sw.GameObject);
        Assert.False(sw.IsOn);
        Assert.Equal(new[] { true, false }, heard);

        sw.Interactable = false;
        _d.Click(sw.GameObject);
        Assert.False(sw.IsOn);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void AModalPanelCatchesThePointerEverywhere(bool modal, int expectedClicks)
    {
        // At 700 below the centre the button spans 630 to 770, while the panel reaches only 300
        // down. The click is outside the panel's rectangle, so only a modal panel may swallow it.
        var (button, clicks) = MakeButton(0, 700);
        var panel = _d.Box("Panel", 800, 600);
        panel.SortOrder = 10;
        panel.AddComponent<Panel>().Modal = modal;
        _d.Click(button.GameObject);
        Assert.Equal(expectedClicks, clicks());
    }

    [Fact]
    public void AGroupThatIgnoresThePointerLetsPressesThrough()
    {
        var (behind, clicks) = MakeButton(name: "Behind");
        var cover = _d.Box("Cover", 1080, 1920);
        cover.SortOrder = 5;
        cover.AddComponent<Image>().RaycastTarget = true;
        var group = cover.AddComponent<CanvasGroup>();
        // This first click proves that the cover really blocks; without it, the click let through
        // later would show nothing about IgnoresPointer.
        _d.Click(behind.GameObject);
        Assert.Equal(0, clicks());
        group.IgnoresPointer = true;
        _d.Click(behind.GameObject);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void GroupAlphaMultipliesDownTheTree()
    {
        var renderer = new RecordingRenderer();
        var folder = Directory.CreateTempSubdirectory("sumora-ui-").FullName;
        using var engine = new Engine(new EngineBackends
        {
            Renderer = renderer,
            Input = new SimulatedInput(),
            Audio = new SilentAudio(),
            Preferences = new MemoryPreferences(),
            Resources = new FileResources(Path.Combine(AppContext.BaseDirectory, "Data")),
            App = new HeadlessAppShell(folder, folder),
        });
        var outer = engine.CreateObject("Outer");
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = engine.CreateObject("Inner", outer);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.AddComponent<Image>().Color = new Rgba(10, 20, 30, 200);
        var label = engine.CreateObject("Text", inner).AddComponent<Label>();
        label.Text = "7";
        engine.Frame(1 / 60f);
        // Each group halves the alpha: 200 × 0.5 × 0.5 = 50, and the label's ink gets the same
        // factor of 0.25.
        Assert.Equal(new Rgba(10, 20, 30, 50), Assert.Single(renderer.Fills).Color);
        Assert.Equal(Theme.Ink.MultiplyAlpha(0.25f), Assert.Single(renderer.Texts).Color);

        outer.GetComponent<CanvasGroup>()!.Alpha = 0;
        engine.Frame(1 / 60f);
        // The first frame did draw a fill, so this also relies on the renderer keeping only the
        // latest frame's records.
        Assert.Empty(renderer.Fills);
        Directory.Delete(folder, true);
    }
}
