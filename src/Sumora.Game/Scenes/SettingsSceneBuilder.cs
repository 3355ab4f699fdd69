/*
 * Lays out the Settings scene and connects its controls to one SettingsMenu component. Build adds
 * the menu before the controls, since they take its methods as callbacks, and stores the switches,
 * sliders and their labels back on it. Row and Volume are given the same top offset, which places
 * a slider in the foot of its switch's row. The sliders start at full, and no stored sound or hint
 * setting is read here.
 */
using Sumora.Game.Menus;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>
/// The "Settings" scene: music and sound effects (each a switch and a volume), the hint, the theme,
/// the store rating, the log-out, and the way back.
/// </summary>
public static class SettingsSceneBuilder
{
    public const string SceneName = "Settings";
    private const float CardWidth = 940;

    public static void Build(Engine e, SoundBank sounds)
    {
        var canvas = MenuKit.Screen(e, sounds);
        var menuGo = Kit.Stretch(e, canvas, "Settings menu");
        var menu = menuGo.AddComponent<SettingsMenu>();
        menuGo.AddComponent<AudioSource>().Clip = sounds.Click;
        var keys = menuGo.AddComponent<MenuKeys>();

        MenuKit.Band(e, canvas, "Title", "Settings", 110, 130, Look.Font.ScreenTitle, Look.Ink, bold: true);

        // Offsets inside the card count from its top. The sound groups start at 0 and 260, the
        // hint at 520 and the themes at 750, whose 370 end exactly at the card's height of 1120; a
        // taller group means moving everything below it, the buttons under the card included.
        var card = Kit.Card(e, canvas, "Switches", 0, 270, CardWidth, 1120);
        menu.musicToggle = Row(e, card, "Music", "Music", "The tune on the menus", 0, menu.MusicToggle);
        (menu.musicVolume, menu.musicVolumeText) = Volume(e, card, "Music", 0, menu.MusicVolume);
        menu.effectsToggle = Row(e, card, "Effects", "Sound effects", "Clicks, drops and chimes", 260, menu.EffectsToggle);
        (menu.effectsVolume, menu.effectsVolumeText) = Volume(e, card, "Effects", 260, menu.EffectsVolume);
        menu.showHintToggle = Row(e, card, "Hint", "Show the value", "What a filled expression comes to", 520, menu.ShowHintToggle);
        Themes(e, card, menu, 750);

        Kit.Button(e, canvas, "Rate button", "Rate Sumora", new()
        {
            Y = 1430, Width = 700, Height = 120,
            Fill = Look.NumbersAccent, Ink = Look.OnAccent,
            OnClick = menu.RateGame,
        });
        menu.logoutButton = Kit.Button(e, canvas, "Log out button", "Log out", new()
        {
            Y = 1575, Width = 700, Height = 120,
            OnClick = menu.FacebookLogout,
        }).GameObject;
        // Log out starts hidden and stays so until something activates the object kept in
        // menu.logoutButton.
        menu.logoutButton.SetActive(false);
        var back = MenuKit.MarkDefault(Kit.Button(e, canvas, "Back button", "\u2039 Back", new()
        {
            Y = 1740, Width = 500, Height = 130,
            Fill = Look.Track,
            OnClick = menu.OnBack,
        }));
        // The back key, the Back button and Enter through the default button all end in
        // menu.OnBack, so leaving the scene has one path.
        keys.back = menu.OnBack;
        keys.defaultButton = back;

        menu.sceneChanger = SceneFade.Build(e).GameObject;
    }

    /// <summary>
    /// One setting: caption and detail on the left, switch on the right. The text's right inset of
    /// 320 ends it at 620 of 940, clear of the switch, whose left edge is at 705 (470 + 330 - 95).
    /// </summary>
    private static Switch Row(Engine e, GameObject card, string name, string caption, string detail, float top, Action changed)
    {
        var row = Kit.Box(e, card, name + " row", 0, top, CardWidth, 240);
        Kit.Text(e, row, "Caption", caption, Look.Font.Lead, Look.Ink, bold: true, HorizontalAlignment.Left).Transform.Stretch(60, 30, 320, 130);
        Kit.Text(e, row, "Detail", detail, Look.Font.Detail, Look.InkSecondary, align: HorizontalAlignment.Left).Transform.Stretch(60, 112, 320, 78);
        var sw = Kit.Box(e, row, name + " switch", 330, 52, 190, 96).AddComponent<Switch>();
        sw.OnColor = Look.SignsAccent;
        sw.OffColor = Look.Track;
        sw.KnobColor = Look.Knob;
        // The switch's new value is dropped here, because the menu's handlers take no argument.
        sw.OnValueChanged.AddListener(_ => changed());
        return sw;
    }

    /// <summary>A volume slider under a switch's row, 0 to 100, with its percentage beside it.</summary>
    private static (Slider, Label) Volume(Engine e, GameObject card, string name, float top, Action changed)
    {
        // Centred at -70 and 680 wide, the slider begins 60 from the card's left edge, in line
        // with the captions, and ends 25 before the percentage box. Both are centred on top + 210,
        // so a change to one offset needs the same change to the other.
        var slider = Kit.Box(e, card, name + " volume", -70, top + 180, 680, 60).AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = SoundVolumes.Full;
        slider.WholeNumbers = true;
        slider.FillColor = Look.SignsAccent;
        slider.TrackColor = Look.Track;
        slider.FocusColor = Look.Focus;
        slider.KnobColor = Look.Knob;
        // Set silently and before the listener is attached, so building the slider does not run
        // the menu's volume handler.
        slider.SetValueWithoutNotify(SoundVolumes.Full);
        slider.OnValueChanged.AddListener(_ => changed());
        var text = Kit.Text(e, Kit.Box(e, card, name + " volume value", 370, top + 170, 150, 80), "Text", "",
            Look.Font.Small, Look.Ink, bold: true, HorizontalAlignment.Right);
        return (slider, text);
    }

    /// <summary>The theme: one button per choice, "as the system" first where the desktop tells its preference.</summary>
    private static void Themes(Engine e, GameObject card, SettingsMenu menu, float top)
    {
        var row = Kit.Box(e, card, "Theme row", 0, top, CardWidth, 370);
        Kit.Text(e, row, "Caption", "Theme", Look.Font.Lead, Look.Ink, bold: true, HorizontalAlignment.Left).Transform.Stretch(60, 20, 60, 270);
        var choices = new List<(string Key, string Title)>();
        if (ThemeSwitch.DesktopTells(e)) choices.Add((ThemeSwitch.SystemChoice, ThemeSwitch.SystemTitle));
        foreach (var t in LookTheme.All) choices.Add((t.Key, t.Title));
        for (int i = 0; i < choices.Count; i++)
        {
            // Declared inside the loop, so each click handler keeps its own key; a handler that
            // captured i would see the value left after the last pass.
            var (key, title) = choices[i];
            // Two columns, filled left to right: i = 2 gives X = -215 and Y = 120 + 1 * 120 = 240,
            // i = 3 the same Y at X = 215. The row is 370 high, so four choices fit; a fifth would
            // start at 360 and run past its end.
            var b = Kit.Button(e, row, "Theme " + key, title, new()
            {
                X = i % 2 == 0 ? -215 : 215, Y = 120 + i / 2 * 120, Width = 410, Height = 100,
                Fill = Look.Panel, TextSize = Look.Font.Small,
                OnClick = () => menu.ChooseTheme(key),
            });
            menu.themeButtons[key] = b;
        }
    }
}
