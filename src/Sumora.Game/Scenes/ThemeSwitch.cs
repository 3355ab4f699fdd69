using Sumora.Game.Social;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>
/// Which theme the game is drawn in: the player's choice kept in the stored preferences (one of the
/// themes, or "as the system" where the desktop tells whether it prefers light or dark), and the
/// switch to another one, which redraws everything at once.
/// </summary>
public static class ThemeSwitch
{
    public const string ThemeKey = "THEME";
    /// <summary>The choice that follows the desktop, light where the desktop tells nothing.</summary>
    public const string SystemChoice = "system";
    public const string SystemTitle = "As the system";

    /// <summary>What the player chose: a theme's key, or <see cref="SystemChoice"/> (also for nothing or anything unknown stored).</summary>
    public static string StoredChoice(IPreferences prefs)
    {
        var stored = prefs.GetString(ThemeKey, SystemChoice);
        return LookTheme.Find(stored) != null ? stored : SystemChoice;
    }

    /// <summary>The theme a choice comes to on a desktop that said <paramref name="desktop"/>.</summary>
    public static LookTheme Resolve(string choice, ColourScheme desktop) =>
        LookTheme.Find(choice) ?? (desktop == ColourScheme.Dark ? LookTheme.Dark : LookTheme.Light);

    /// <summary>"As the system" is offered only where the desktop tells its preference.</summary>
    public static bool DesktopTells(Engine e) => DesktopColourScheme.For(e).Preference != ColourScheme.Unknown;

    /// <summary>The development option that draws one run in a theme without storing it.</summary>
    public const string ThemeSetting = "theme";

    /// <summary>
    /// Draws from now on in the stored choice (or in the theme the development option names); for
    /// the start, before the first scene is built.
    /// </summary>
    public static void ApplyStored(Engine e)
    {
        var choice = e.Settings.Has(ThemeSetting) ? e.Settings.GetString(ThemeSetting) : StoredChoice(e.Preferences);
        Use(e, ResolveOn(e, choice));
    }

    /// <summary>The theme a choice comes to here; the desktop is asked only for "as the system".</summary>
    private static LookTheme ResolveOn(Engine e, string choice) =>
        LookTheme.Find(choice) ?? Resolve(choice, DesktopColourScheme.For(e).Preference);

    /// <summary>Keeps the player's choice and, when it changes the theme, redraws everything in it.</summary>
    public static void Choose(Engine e, string choice)
    {
        if (choice != SystemChoice && LookTheme.Find(choice) == null) return;
        e.Preferences.SetString(ThemeKey, choice);
        e.Preferences.Save();
        var theme = ResolveOn(e, choice);
        var before = Look.Current;
        if (theme == before) return;
        Use(e, theme);
        foreach (var root in e.KeptRoots) Recolour(root, before, theme);
        // The scene's own objects took their colours from the look when it was built: build it again.
        if (e.HasScene(e.ActiveSceneName)) e.LoadScene(e.ActiveSceneName);
    }

    private static void Use(Engine e, LookTheme theme)
    {
        Look.Current = theme;
        e.Background = theme.Paper;
        e.Focus.RingColor = theme.Focus;
        // The thin line between a control and the ring stands in the card's colour, so it parts the
        // ring from a coloured button without a white edge on the dark paper.
        e.Focus.HaloColor = theme.Panel;
    }

    /// <summary>
    /// Paints what is kept across scenes (built once, in the theme of the time) in the new theme:
    /// each colour that plays a role of the old theme takes that role's colour in the new one, its
    /// own transparency kept. Texts look among the text roles first, surfaces among the paints.
    /// </summary>
    internal static void Recolour(GameObject root, LookTheme from, LookTheme to)
    {
        Rgba Text(Rgba c) => Map(c, from, to, LookTheme.TextRoles, LookTheme.PaintRoles, LookTheme.OutlineRoles);
        Rgba Paint(Rgba c) => Map(c, from, to, LookTheme.PaintRoles, LookTheme.TextRoles, LookTheme.OutlineRoles);
        Rgba Line(Rgba c) => Map(c, from, to, LookTheme.OutlineRoles, LookTheme.TextRoles, LookTheme.PaintRoles);
        foreach (var c in Components(root))
        {
            switch (c)
            {
                case Label l: l.Color = Text(l.Color); break;
                case Image i: i.Color = i.Texture == null ? Paint(i.Color) : i.Color; i.OutlineColor = Line(i.OutlineColor); break;
                case Panel p: p.Color = Paint(p.Color); p.ScrimColor = Paint(p.ScrimColor); p.OutlineColor = p.OutlineColor == from.Edge ? to.Edge : Line(p.OutlineColor); break;
                case Button b when b.PressedColor is { } pressed: b.PressedColor = Paint(pressed); break;
                case Switch s: s.OnColor = Paint(s.OnColor); s.OffColor = Paint(s.OffColor); s.KnobColor = to.Knob; break;
                case Slider s: s.FillColor = Paint(s.FillColor); s.TrackColor = Paint(s.TrackColor); s.FocusColor = to.Focus; s.KnobColor = to.Knob; break;
                case TextField f:
                    f.TextColor = Text(f.TextColor); f.PlaceholderColor = Text(f.PlaceholderColor);
                    f.BoxColor = Paint(f.BoxColor); f.OutlineColor = Line(f.OutlineColor);
                    break;
            }
        }
    }

    private static IEnumerable<Component> Components(GameObject go)
    {
        foreach (var c in go.Components) yield return c;
        foreach (var child in go.Children)
            foreach (var c in Components(child)) yield return c;
    }

    private static Rgba Map(Rgba colour, LookTheme from, LookTheme to, params IReadOnlyList<(string Name, Func<LookTheme, Rgba> Of)>[] groups)
    {
        if (colour.A == 0) return colour;
        var opaque = colour with { A = 255 };
        foreach (var group in groups)
            foreach (var (_, of) in group)
            {
                var was = of(from);
                if ((was with { A = 255 }) != opaque) continue;
                var now = of(to);
                // A role that is see-through itself (the scrim) keeps the new theme's transparency.
                return was.A == 255 ? now with { A = colour.A } : now;
            }
        return colour;
    }
}
