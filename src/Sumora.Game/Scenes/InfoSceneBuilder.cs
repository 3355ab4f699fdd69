/*
 * Builds a static page of text and links around one InfoMenu component, whose methods open the
 * credits and lead back to the menu. Build adds that component first so the buttons can bind to
 * it, then sets up the keys and finally gives it the fade for changing scene.
 */
using Sumora.Game.Menus;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>The "Info" scene: what the game is, the two credits links, the version and the way back.</summary>
public static class InfoSceneBuilder
{
    public const string SceneName = "Info";

    public static void Build(Engine e, SoundBank sounds)
    {
        var canvas = MenuKit.Screen(e, sounds);
        var menuGo = Kit.Stretch(e, canvas, "Info menu");
        var menu = menuGo.AddComponent<InfoMenu>();
        var keys = menuGo.AddComponent<MenuKeys>();

        MenuKit.Band(e, canvas, "Title", "Info", 120, 130, Look.Font.ScreenTitle, Look.Ink, bold: true);
        var card = Kit.Card(e, canvas, "About", 0, 330, 940, 560);
        MenuKit.Band(e, card, "Name", "Sumora", 50, 100, Look.Font.Title, Look.Ink, bold: true);
        MenuKit.Band(e, card, "Body",
            "Make the expression equal the target: drag numbers into the empty places, or signs between the numbers. The faster you answer, the more points you earn.",
            170, 300, Look.Font.Body, Look.Ink, inset: 70);
        // The version is read from the running app while the scene is built, so this line needs no
        // edit for a release.
        MenuKit.Band(e, card, "Version", "Ver. " + e.App.Version, 470, 60, Look.Font.Detail, Look.InkSecondary);

        MenuKit.Band(e, canvas, "Credits", "Credits", 960, 80, Look.Font.Count, Look.Ink, bold: true);
        Kit.Button(e, canvas, "Sound credits link", "Sound effects library", new()
        {
            Y = 1070, Width = 800, Height = 140,
            OnClick = menu.OpenZapsplat,
            Click = sounds.Click,
        });
        Kit.Button(e, canvas, "Picture credits link", "Picture library", new()
        {
            Y = 1240, Width = 800, Height = 140,
            OnClick = menu.OpenPixabay,
            Click = sounds.Click,
        });
        var back = MenuKit.MarkDefault(Kit.Button(e, canvas, "Back button", "\u2039 Back", new()
        {
            Y = 1700, Width = 500, Height = 140,
            Fill = Look.Track,
            OnClick = menu.BackToMenu,
            Click = sounds.Click,
        }));
        // Esc calls the same method as the Back button but not through the button, so leaving
        // works alike either way.
        keys.back = menu.BackToMenu;
        keys.defaultButton = back;

        // Assigned last, after the buttons are bound: their handlers run on a click, by which time
        // Build has returned and the field is set.
        menu.sceneChanger = SceneFade.Build(e).GameObject;
    }
}
