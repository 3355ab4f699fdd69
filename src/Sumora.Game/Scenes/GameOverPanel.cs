using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>The end of a run: its result, playing again, or going back to the menu.</summary>
public static class GameOverPanel
{
    public static GameObject Build(Engine e, Gameplay gp, SoundBank sounds, Rgba accent)
    {
        var layer = Kit.Overlay(e, "Game over menu", 500);
        var card = Kit.Card(e, layer, "Card", 0, 480, 900, 860);
        Kit.Text(e, card, "Title", GameController.practiceMode ? "Practice complete" : "Game over", Theme.HeadingSize, Theme.Ink, bold: true)
            .Transform.Stretch(40, 50, 40, 690);
        var result = Kit.Text(e, card, "Result", "", 60, Theme.Ink, bold: true);
        result.Transform.Stretch(60, 200, 60, 380);
        layer.AddComponent<RunResult>().label = result;
        Kit.Button(e, card, "Play again button", "Play again", 0, 520, 560, 130, accent, Theme.Ink, gp.RestartGame, sounds.Click);
        Kit.Button(e, card, "Main menu button", "Main menu", 0, 680, 560, 130, Theme.Track, Theme.Ink, gp.QuitGameplay, sounds.Click);
        layer.SetActive(false);
        return layer;
    }
}
