using Sumora.Game.Menus;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>The "Settings" scene: music, sound effects and the hint, the store rating, the log-out, and the way back.</summary>
public static class SettingsSceneBuilder
{
    public const string SceneName = "Settings";

    public static void Build(Engine e, SoundBank sounds)
    {
        MenuKit.AddKeeper(e, sounds);
        var canvas = Kit.Stretch(e, null, "Canvas");
        Kit.Fill(Kit.Stretch(e, canvas, "Background"), Look.Paper);
        var menuGo = Kit.Stretch(e, canvas, "Settings menu");
        var menu = menuGo.AddComponent<SettingsMenu>();
        menuGo.AddComponent<AudioSource>().Clip = sounds.Click;
        var keys = menuGo.AddComponent<MenuKeys>();

        MenuKit.Band(e, canvas, "Title", "Settings", 120, 130, Look.Font.ScreenTitle, Look.Ink, bold: true);

        var card = Kit.Card(e, canvas, "Switches", 0, 330, 940, 720);
        menu.musicToggle = Row(e, card, "Music", "Music", "The tune on the menus", 0, menu.MusicToggle);
        menu.effectsToggle = Row(e, card, "Effects", "Sound effects", "Clicks, drops and chimes", 240, menu.EffectsToggle);
        menu.showHintToggle = Row(e, card, "Hint", "Show the value", "What a filled expression comes to", 480, menu.ShowHintToggle);

        Kit.Button(e, canvas, "Rate button", "Rate Sumora", new()
        {
            Y = 1130, Width = 700, Height = 140,
            Fill = Look.NumbersAccent,
            OnClick = menu.RateGame,
        });
        menu.logoutButton = Kit.Button(e, canvas, "Log out button", "Log out", new()
        {
            Y = 1310, Width = 700, Height = 140,
            OnClick = menu.FacebookLogout,
        }).GameObject;
        menu.logoutButton.SetActive(false);
        var back = MenuKit.MarkDefault(Kit.Button(e, canvas, "Back button", "\u2039 Back", new()
        {
            Y = 1700, Width = 500, Height = 140,
            Fill = Look.Track,
            OnClick = menu.OnBack,
        }));
        keys.back = menu.OnBack;
        keys.defaultButton = back;

        menu.sceneChanger = SceneFade.Build(e).GameObject;
    }

    private static Switch Row(Engine e, GameObject card, string name, string caption, string detail, float top, Action changed)
    {
        var row = Kit.Box(e, card, name + " row", 0, top, 940, 240);
        Kit.Text(e, row, "Caption", caption, Look.Font.Lead, Look.Ink, bold: true, HorizontalAlignment.Left).Transform.Stretch(60, 40, 320, 120);
        Kit.Text(e, row, "Detail", detail, Look.Font.Detail, Look.InkSecondary, align: HorizontalAlignment.Left).Transform.Stretch(60, 130, 320, 50);
        var sw = Kit.Box(e, row, name + " switch", 330, 72, 190, 96).AddComponent<Switch>();
        sw.OnColor = Look.SignsAccent;
        sw.OffColor = Look.Track;
        sw.OnValueChanged.AddListener(_ => changed());
        return sw;
    }
}
