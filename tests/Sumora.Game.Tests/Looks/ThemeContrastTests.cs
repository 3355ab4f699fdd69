/*
 * Measures the contrast of texts against their grounds in two ways. The screen tests store a theme
 * in the preferences, start a game with it, open a screen and let ShownTexts find each text with
 * its ground; the role tests compare theme colours directly, without any screen. One more test
 * builds a small scene by hand to prove that the ShownTexts walk finds the right grounds, since
 * the screen tests rely on it. The rows come from LookTheme.All, so a theme added there is tested
 * without a change here.
 */
using Sumora.Game.Menus;
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform;
using Sumora.Platform.Headless;

namespace Sumora.Game.Tests.Looks;

/// <summary>
/// Every text of every screen, in every theme, stands out from what it is drawn on: 4.5:1, or 3:1
/// for large text, computed from the theme's colours as the screens are built with them.
/// </summary>
public class ThemeContrastTests
{
    public static TheoryData<string, string> ThemesAndScreens()
    {
        var data = new TheoryData<string, string>();
        foreach (var t in LookTheme.All)
            foreach (var screen in new[] { "Home", "Settings", "Info", "Statistics", "Numbers run", "Signs practice" })
                data.Add(t.Key, screen);
        return data;
    }

    [Theory]
    [MemberData(nameof(ThemesAndScreens))]
    public void Every_text_of_the_screen_is_readable_on_what_it_is_drawn_on(string theme, string screen)
    {
        var prefs = new MemoryPreferences();
        // The theme has to be stored before the harness is built, because the screens take their
        // colours as they are built. The assert on Look.Current stops a row from silently testing
        // another theme.
        prefs.SetString(ThemeSwitch.ThemeKey, theme);
        using var h = new GameHarness(preferences: prefs);
        Assert.Equal(theme, Look.Current.Key);
        Open(h, screen);

        var texts = ShownTexts.Of(h.Engine);
        // With no texts found there would be no poor ones either, and the test would pass without
        // checking anything.
        Assert.True(texts.Count > 5, $"Only {texts.Count} texts were found on '{screen}'.");
        // Poor texts are gathered rather than asserted one by one, so a single run reports them
        // all; equal lines are listed once.
        var poor = texts.Where(t => t.Ratio < t.Needed)
            .Select(t => $"{t.Path} \"{t.Text}\": {t.Ratio:F2}:1 (needs {t.Needed}), {Hex(t.Ink)} on {Hex(t.Ground)}")
            .Distinct().ToList();
        Assert.True(poor.Count == 0, $"In the {theme} theme on '{screen}':\n" + string.Join("\n", poor));
    }

    /// <summary>
    /// Brings the named screen up and waits until it is ready. A name without a case of its own is
    /// taken as a scene name, so a new row needs either a real scene name or a case here.
    /// </summary>
    private static void Open(GameHarness h, string screen)
    {
        GameController.numCoins = 10;
        switch (screen)
        {
            case "Home":
                h.OpenHome();
                break;
            case "Numbers run":
            case "Signs practice":
                // The two rows cover both modes and both kinds of run: numbers ranked, signs in
                // practice.
                var gp = h.StartRun(screen == "Numbers run" ? GameController.NumbersMode : GameController.SignsMode, practice: screen != "Numbers run", level: 4);
                h.WaitForQuestion(gp);
                break;
            default:
                h.Driver.Open(screen);
                h.WaitForScene(screen);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void A_chosen_tab_writes_its_caption_in_the_ink_of_its_fill(string theme)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(ThemeSwitch.ThemeKey, theme);
        using var h = new GameHarness(preferences: prefs);
        Open(h, "Statistics");
        var screen = h.Engine.FindAll<Sumora.Game.Progress.StatisticsScreen>().Single();
        foreach (var (mode, tab) in new[] { (GameController.NumbersMode, "Numbers points button"), (GameController.SignsMode, "Signs points button") })
        {
            // A tab's colours depend on whether it is chosen, so each is chosen in turn; the
            // screen test only sees the tabs as the screen opens.
            screen.ShowPoints(mode);
            h.Driver.Step();
            // Paths run from the root down, so the end of the path picks the caption. Single also
            // fails if the caption is missing, which happens when its button counts as
            // unavailable.
            var caption = ShownTexts.Of(h.Engine).Single(t => t.Path.EndsWith(tab + "/Caption"));
            Assert.True(caption.Ratio >= caption.Needed, $"{tab} chosen in the {theme} theme: {caption.Ratio:F2}:1, {Hex(caption.Ink)} on {Hex(caption.Ground)}");
        }
    }

    /// <summary>
    /// Writes a colour as hex, with a decimal alpha only when it is see-through: 138, 138, 160
    /// gives #8A8AA0, and #8A8AA0@128 at alpha 128.
    /// </summary>
    private static string Hex(Rgba c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}" + (c.A < 255 ? $"@{c.A}" : "");

    public static TheoryData<string> Themes()
    {
        var data = new TheoryData<string>();
        foreach (var t in LookTheme.All) data.Add(t.Key);
        return data;
    }

    /// <summary>
    /// The pairs of roles that texts are drawn in on surfaces, checked straight from each theme's
    /// colours: a theme that changes one of them below the bound fails here even before a screen uses it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Themes))]
    public void Each_text_role_is_readable_on_each_surface_it_is_meant_for(string key)
    {
        var t = LookTheme.Find(key)!;
        // The last three are see-through tints, laid over the panel first because the mixed colour
        // is what a text is read on.
        Rgba[] quiet = [t.Paper, t.Panel, t.Track, t.SlotFill, t.PromptPaper, t.CoinBand,
            Contrast.Over(t.Track.WithAlpha(0.6f), t.Panel),
            Contrast.Over(t.NumbersAccent.WithAlpha(t.TintStrength), t.Panel), Contrast.Over(t.SignsAccent.WithAlpha(t.TintStrength), t.Panel)];
        var pairs = new List<(string, Rgba, Rgba)>();
        foreach (var (name, of) in LookTheme.TextRoles)
        {
            // Roles are matched by property name. One without an arm of its own falls to the last
            // and is checked on the four common papers, so a role meant for another surface needs
            // its own arm.
            Rgba[] grounds = name switch
            {
                nameof(LookTheme.OnAccent) => [t.NumbersAccent, t.SignsAccent, t.Coin],
                nameof(LookTheme.OnStrong) => [t.Success, t.Danger],
                nameof(LookTheme.CoinMark) => [t.Coin],
                nameof(LookTheme.NoticeInk) => [t.NoticePaper],
                nameof(LookTheme.Ink) or nameof(LookTheme.InkSecondary) => [.. quiet, t.NoticePaper],
                _ => [t.Paper, t.Panel, t.PromptPaper, t.CoinBand],
            };
            foreach (var g in grounds) pairs.Add((name, of(t), g));
        }
        // The bound for normal text applies to each pair, even where a screen uses the role only
        // in large type.
        var poor = pairs.Where(p => Contrast.Ratio(p.Item2, p.Item3) < Contrast.Text)
            .Select(p => $"{p.Item1} {Hex(p.Item2)} on {Hex(p.Item3)}: {Contrast.Ratio(p.Item2, p.Item3):F2}:1").ToList();
        Assert.True(poor.Count == 0, string.Join("\n", poor));
    }

    [Fact]
    public void The_high_contrast_theme_keeps_body_text_at_7_to_1()
    {
        var t = LookTheme.HighContrast;
        foreach (var g in new[] { t.Paper, t.Panel, t.Track })
        {
            Assert.True(Contrast.Ratio(t.Ink, g) >= 7, $"ink on {Hex(g)}");
            Assert.True(Contrast.Ratio(t.InkSecondary, g) >= 7, $"secondary ink on {Hex(g)}");
        }
    }

    /// <summary>What is kept across scenes is repainted by role, so two roles of a group may share a colour only if they do in every theme.</summary>
    [Fact]
    public void Roles_of_one_group_that_share_a_colour_share_it_in_every_theme()
    {
        foreach (var group in new[] { LookTheme.TextRoles, LookTheme.PaintRoles, LookTheme.OutlineRoles })
            for (int i = 0; i < group.Count; i++)
                for (int j = i + 1; j < group.Count; j++)
                {
                    // Holds whether the two roles are equal, once per distinct answer. Equal in
                    // each theme or in none gives one entry; equal in one theme and different in
                    // another gives both true and false, and fails.
                    var same = LookTheme.All.Select(t => group[i].Of(t) == group[j].Of(t)).Distinct().ToList();
                    Assert.True(same.Count == 1, $"{group[i].Name} and {group[j].Name} share a colour in one theme but not in another.");
                }
    }

    /// <summary>The walk itself: a faint caption is found with the card under it, and a hidden panel meets only its own ground.</summary>
    [Fact]
    public void The_walk_finds_the_ground_under_each_text_and_a_faint_one_fails()
    {
        using var h = new GameHarness();
        var e = h.Engine;
        var t = LookTheme.Light;
        var canvas = Kit.Stretch(e, null, "Canvas");
        var card = Kit.Card(e, canvas, "Card", 0, 100, 800, 400);
        Kit.Text(e, card, "Faint", "faint", Look.Font.Body, Rgba.Hex("#8A8AA0"));
        var tile = Kit.Box(e, canvas, "Tile", 0, 600, 400, 400);
        Kit.Fill(tile, t.NumbersAccent);
        Kit.Text(e, tile, "Digit", "7", Look.Font.Numeral, t.OnAccent, bold: true);
        // Placed exactly over the tile, then hidden, so the walk has to choose between the tile
        // and what lies below it.
        var notice = Kit.Box(e, canvas, "Notice", 0, 600, 400, 400);
        Kit.Text(e, notice, "Text", "hidden", Look.Font.Body, t.Ink);
        notice.SetActive(false);
        // An overlay of its own, drawn after the canvas, whose scrim covers everything beneath.
        var dim = Kit.Overlay(e, "Dim", 500);
        Kit.Text(e, dim, "Over", "dimmed", Look.Font.Body, t.Ink);

        // Keyed by text, so each text in this scene must be different or the dictionary throws.
        var shown = ShownTexts.Of(e).ToDictionary(x => x.Text);
        Assert.Equal(t.Panel, shown["faint"].Ground);
        Assert.False(shown["faint"].Large);
        Assert.True(shown["faint"].Ratio < shown["faint"].Needed);
        Assert.True(shown["7"].Large);
        Assert.Equal(t.NumbersAccent, shown["7"].Ground);
        // The hidden notice takes the tile's place, so it is read on what lies under both.
        Assert.Equal(e.Background, shown["hidden"].Ground);
        // Built up from the bottom: paper, the tile's fill, then the scrim. The notice is hidden
        // and belongs to another layer, so it adds nothing.
        Assert.Equal(Contrast.Over(t.Scrim, Contrast.Over(t.NumbersAccent, t.Paper)), shown["dimmed"].Ground);
    }
}
