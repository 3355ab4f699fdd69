using Sumora.Game.Economy;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;
using Sumora.Game.Scenes;

namespace Sumora.Game.Progress;

/// <summary>
/// What the play scene carries for the player's progress: the recorder of the run, heard by the
/// round controller and the game-over screen, and, when the run is a try at the day's challenge,
/// the component that asks the day's questions.
/// </summary>
public static class RunProgressBuilder
{
    public static RunRecorder Attach(Engine e, GameObject controller, Gameplay gp, SoundBank sounds)
    {
        var recorder = controller.AddComponent<RunRecorder>();
        var gameOver = gp.gameOverMenu?.GetComponent<GameOver>();
        if (gameOver != null) gameOver.runRecorder = recorder;
        if (DailyPlay.Take(e) is { } setup && GameController.practiceMode)
        {
            var daily = controller.AddComponent<DailyRun>();
            daily.setup = setup;
            daily.gameplay = gp;
            daily.restartButton = gp.restartBtn?.GetComponent<Button>();
            daily.retryButton = gameOver?.retryBtn;
            recorder.daily = daily;
            if (gp.gameOverMenu?.FindChild("Card") is { } card)
            {
                var accent = setup.Mode == GameController.NumbersMode ? Look.NumbersAccent : Look.SignsAccent;
                daily.result = DailyResultBuilder.Build(e, card, gameOver?.practiceStats, accent, sounds.Click);
            }
        }
        return recorder;
    }
}
