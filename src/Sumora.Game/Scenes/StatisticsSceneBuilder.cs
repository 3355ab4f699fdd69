/*
 * Sets the scrolling statistics page under a title and a Back button that stay in place. The
 * button and the back key share one local function, which fades to the home scene, so the fade is
 * built before either is wired.
 */
using Sumora.Game.Menus;
using Sumora.Game.Progress;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>The "Statistics" scene: the way back and the title over the scrolling page of the player's progress.</summary>
public static class StatisticsSceneBuilder
{
    public const string SceneName = "Statistics";

    public static void Build(Engine e, SoundBank sounds)
    {
        var canvas = MenuKit.Screen(e, sounds);
        var keys = canvas.AddComponent<MenuKeys>();

        // The page starts at 190, just below the title (40 to 160) and the button (45 to 155).
        var screen = StatisticsPanelBuilder.Build(e, canvas, 190, 1720, sounds);
        MenuKit.Band(e, canvas, "Title", "Statistics", 40, 120, Look.Font.Heading, Look.Ink, bold: true);
        var fade = SceneFade.Build(e);
        void Back() => fade.FadeToScene(HomeSceneBuilder.SceneName);
        Kit.Button(e, canvas, "Back button", "\u2039 Back", new() { X = -400, Y = 45, Width = 220, Height = 110, TextSize = Look.Font.Control, OnClick = Back, Click = sounds.Click });
        keys.back = Back;
    }
}
