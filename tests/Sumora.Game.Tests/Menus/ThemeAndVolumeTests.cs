/*
 * Checks that a theme or volume picked in the settings takes effect at once and is found again by
 * a second GameHarness over the same preferences. Themes are read from the static Look.Current and
 * from the colours of the drawn objects, volumes from the sliders, their texts and the engine's
 * AudioMix. Because a new theme rebuilds the screen, objects have to be looked up again after each
 * choice. The stored values are also tried with unknown and out-of-range content.
 */
using System.Numerics;
using Sumora.Game.Menus;
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Headless;
using Sumora.Platform.Input;
using Sumora.Platform.Ui;

namespace Sumora.Game.Tests.Menus;

/// <summary>The theme and the two volumes of the settings: chosen, drawn at once, and kept across a restart.</summary>
public class ThemeAndVolumeTests
{
    /// <summary>Presses a theme's button; a new theme builds the screen again at the end of that frame.</summary>
    private static void ChooseTheme(GameHarness h, string key)
    {
        h.Click("Theme " + key);
        h.Driver.Step();
        h.WaitForScene("Settings");
    }

    /// <summary>
    /// Looked up anew at each call, since the label from before a theme change belongs to a screen
    /// that has been replaced.
    /// </summary>
    private static Label Title(GameHarness h) => h.Driver.Find("Title").GetComponent<Label>()!;

    [Fact]
    public void A_theme_chosen_in_the_settings_redraws_the_screen_at_once_and_stays_after_a_restart()
    {
        var prefs = new MemoryPreferences();
        using (var h = new GameHarness(preferences: prefs))
        {
            h.OpenSettings();
            Assert.Equal(LookTheme.Light.Ink, Title(h).Color);
            ChooseTheme(h, "dark");
            Assert.Same(LookTheme.Dark, Look.Current);
            Assert.Equal(LookTheme.Dark.Paper, h.Engine.Background);
            Assert.Equal(LookTheme.Dark.Ink, Title(h).Color);
            Assert.Equal(LookTheme.Dark.Panel, h.Driver.Find("Switches").GetComponent<Panel>()!.Color);
            var chosen = h.Driver.Find("Theme dark").GetComponent<Image>()!;
            // The chosen theme is told by two signs together, the accent colour and a solid
            // outline; the others keep the track colour.
            Assert.Equal((LookTheme.Dark.SignsAccent, OutlineStyle.Solid), (chosen.Color, chosen.Outline));
            Assert.Equal(LookTheme.Dark.Track, h.Driver.Find("Theme light").GetComponent<Image>()!.Color);
            h.Click("Back button");
            h.WaitForHome();
            // Leaving for the home scene shows that the theme holds for scenes built later, not
            // just for the one where it was chosen.
            Assert.Equal(LookTheme.Dark.Paper, h.Driver.Find("Background").GetComponent<Image>()!.Color);
        }

        using var again = new GameHarness(preferences: prefs);
        // Asserted before any scene is opened: the stored theme is already applied when the
        // harness has started.
        Assert.Same(LookTheme.Dark, Look.Current);
        again.OpenSettings();
        Assert.Equal(LookTheme.Dark.Ink, Title(again).Color);
        Assert.Equal(LookTheme.Dark.SignsAccent, again.Driver.Find("Theme dark").GetComponent<Image>()!.Color);
    }

    [Fact]
    public void The_login_area_kept_across_scenes_takes_the_new_theme_with_the_rest()
    {
        using var h = new GameHarness();
        h.OpenHome();
        // This area outlives scene changes, so building a new scene does not recolour it by
        // itself. The light colour is checked first to make the later change meaningful.
        var area = h.Driver.Find("Login area");
        Assert.Equal(LookTheme.Light.Panel, area.GetComponent<Panel>()!.Color);
        h.PressKey(Key.Escape);
        h.Click("Settings button");
        h.WaitForScene("Settings");
        ChooseTheme(h, "contrast");
        h.Click("Back button");
        h.WaitForHome();

        area = h.Driver.Find("Login area");
        var panel = area.GetComponent<Panel>()!;
        Assert.Equal((LookTheme.HighContrast.Panel, LookTheme.HighContrast.Edge), (panel.Color, panel.OutlineColor));
        var login = h.Driver.Find("Login button");
        Assert.Equal(LookTheme.HighContrast.SignsAccent, login.GetComponent<Image>()!.Color);
        Assert.Equal(LookTheme.HighContrast.OnAccent, login.FindChild("Caption")!.GetComponent<Label>()!.Color);
        // Collects the texts under this area whose contrast falls below what they need. Keeping
        // their paths makes a failure name the texts at fault.
        var poor = Looks.ShownTexts.Of(h.Engine).Where(t => t.Path.StartsWith("FacebookScript") && t.Ratio < t.Needed).Select(t => t.Path).ToList();
        Assert.Empty(poor);
    }

    /// <summary>
    /// An unknown stored key such as "sepia" counts as no choice and follows the desktop. Where the
    /// desktop tells nothing, the result is light and "as the system" is not offered, even if it
    /// was stored.
    /// </summary>
    public static TheoryData<string?, ColourScheme, string, bool> Choices => new()
    {
        // stored choice, what the desktop says, the theme drawn, whether "as the system" is offered
        { null, ColourScheme.Unknown, "light", false },
        { null, ColourScheme.Dark, "dark", true },
        { null, ColourScheme.Light, "light", true },
        { "system", ColourScheme.Dark, "dark", true },
        { "system", ColourScheme.Unknown, "light", false },
        { "dark", ColourScheme.Light, "dark", true },
        { "contrast", ColourScheme.Dark, "contrast", true },
        { "light", ColourScheme.Dark, "light", true },
        { "sepia", ColourScheme.Dark, "dark", true },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void As_the_system_follows_the_desktop_where_it_tells_and_is_light_where_it_does_not(string? stored, ColourScheme desktop, string drawn, bool offered)
    {
        var prefs = new MemoryPreferences();
        if (stored != null) prefs.SetString(ThemeSwitch.ThemeKey, stored);
        using var h = new GameHarness(preferences: prefs);
        h.Engine.Services.Set(new DesktopColourScheme(() => desktop));
        // The harness applied the stored theme at its start, before this desktop answer was
        // registered, so it has to be applied again.
        ThemeSwitch.ApplyStored(h.Engine);
        Assert.Equal(drawn, Look.Current.Key);
        h.OpenSettings();
        Assert.Equal(offered, h.Engine.Find("Theme system") != null);
        // Single also checks that exactly one button is marked as chosen; none or two would throw.
        var chosen = h.Engine.FindAll<SettingsMenu>().Single().themeButtons
            .Where(b => b.Value.GetComponent<Image>()!.Outline == OutlineStyle.Solid && b.Value.GetComponent<Image>()!.Color == Look.SignsAccent)
            .Select(b => b.Key).Single();
        // When "as the system" is offered, that button is marked and not the theme it leads to:
        // null with a dark desktop draws "dark" but marks "system". When it isn't offered, the
        // drawn theme's button is marked, as in "system" with an unknown desktop, which marks
        // "light".
        Assert.Equal(offered && (stored is null or "system" or "sepia") ? "system" : drawn, chosen);
    }

    [Fact]
    public void The_volumes_follow_a_click_a_drag_and_the_arrow_keys_and_stay_after_a_restart()
    {
        var prefs = new MemoryPreferences();
        using (var h = new GameHarness(preferences: prefs))
        {
            var menu = h.OpenSettings();
            var music = menu.musicVolume!;
            var effects = menu.effectsVolume!;
            Assert.Equal((100f, 100f), (music.Value, effects.Value));
            Assert.Equal("100 %", menu.musicVolumeText!.Text);

            // A click on the track a quarter of the way along sets the volume there.
            var rect = music.Transform.WorldRect;
            // The value runs between points half the slider's height in from each end, so a
            // quarter of the way is X + r plus a quarter of the width less 2r.
            var r = rect.Height / 2;
            h.Driver.Tap(new Vector2(rect.X + r + (rect.Width - 2 * r) * 0.25f, rect.Y + r));
            Assert.Equal(25f, music.Value);
            Assert.Equal(0.25f, AudioMix.For(h.Engine).Music, 3);
            Assert.Equal("25 %", menu.musicVolumeText.Text);
            // The click gave this slider the focus, and each arrow press moves it by 5: 25, 30,
            // 35.
            h.PressKey(Key.Right);
            h.PressKey(Key.Right);
            Assert.Equal(35f, music.Value);
            Assert.Equal(100f, effects.Value);

            h.Driver.Press(effects.KnobCenter);
            // Uses the horizontal extent of the music slider for the effects slider as well, so
            // the expected 60 holds only while both are laid out with the same left edge, width
            // and height.
            h.Driver.DragTo(new Vector2(rect.X + r + (rect.Width - 2 * r) * 0.6f, effects.KnobCenter.Y));
            h.Driver.Release();
            Assert.Equal(60f, effects.Value);
            // The drag moved the focus to the effects slider, so Home sets that one to 0 and
            // leaves the music at 35.
            h.PressKey(Key.Home);
            Assert.Equal(0f, effects.Value);
            Assert.Equal(0f, AudioMix.For(h.Engine).Effects);
            Assert.Equal(35f, music.Value);

            // The switches keep their own meaning beside the volumes.
            Assert.True(GameController.playMusic && GameController.useEffects);
            h.Click("Back button");
            h.WaitForHome();
        }
        // The preferences hold whole percentages, while AudioMix works with fractions: 35 comes
        // back as 0.35.
        Assert.Equal((35, 0), (prefs.GetInt(SoundVolumes.MusicVolumeKey), prefs.GetInt(SoundVolumes.EffectsVolumeKey)));

        using var again = new GameHarness(preferences: prefs);
        // Read before the settings are opened, to show that the stored volumes reach the mix at
        // start and not through the sliders.
        Assert.Equal((0.35f, 0f), (AudioMix.For(again.Engine).Music, AudioMix.For(again.Engine).Effects));
        var next = again.OpenSettings();
        Assert.Equal((35f, 0f), (next.musicVolume!.Value, next.effectsVolume!.Value));
        Assert.Equal("35 %", next.musicVolumeText!.Text);
    }

    [Fact]
    public void A_volume_reached_by_Tab_moves_with_the_side_arrows_and_Tab_leaves_it_with_its_value()
    {
        using var h = new GameHarness();
        var menu = h.OpenSettings();
        var music = menu.musicVolume!;
        // The limit of 12 keeps the loop from running forever when Tab never reaches the slider;
        // the next line then fails.
        for (int i = 0; i < 12 && h.Engine.Focus.Focused != music; i++) h.PressKey(Key.Tab);
        Assert.Same(music, h.Engine.Focus.Focused);
        h.PressKey(Key.Left);
        h.PressKey(Key.Left);
        Assert.Equal(90f, music.Value);
        // The side arrows change the value from 100 to 90 and must not move the focus on to a
        // neighbour.
        Assert.Same(music, h.Engine.Focus.Focused);
        h.PressKey(Key.Tab);
        Assert.NotSame(music, h.Engine.Focus.Focused);
        // With the focus elsewhere, the same key must no longer reach the slider.
        h.PressKey(Key.Left);
        Assert.Equal(90f, music.Value);
    }

    /// <summary>
    /// Values past either end are held to the nearest limit on reading: -20 gives 0 and 250 gives
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(-20, 0)]
    [InlineData(250, 100)]
    public void A_stored_volume_out_of_range_is_held_to_it(int stored, int used)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SoundVolumes.MusicVolumeKey, stored);
        Assert.Equal(used, SoundVolumes.Stored(prefs, SoundChannel.Music));
    }

    [Fact]
    public void The_music_of_the_menus_plays_on_the_music_channel()
    {
        using var h = new GameHarness();
        h.OpenHome();
        var keeper = BackgroundRunning.BGRunning!;
        Assert.Equal(SoundChannel.Music, keeper.music!.Channel);
        AudioMix.For(h.Engine).Music = 0.5f;
        // The played volume is the source's own volume times that of its channel, so halving the
        // channel halves what is heard and leaves Volume itself alone.
        Assert.Equal(keeper.music.Volume * 0.5f, keeper.music.PlayedVolume, 3);
    }
}
