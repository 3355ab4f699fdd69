using Sumora.Game.Economy;
using Sumora.Game.Play;
using Sumora.Platform;

namespace Sumora.Game.Progress;

/// <summary>What the play scene carries for the player's progress: the recorder of the run, heard by the round controller and the game-over screen.</summary>
public static class RunProgressBuilder
{
    public static RunRecorder Attach(Engine e, GameObject controller, Gameplay gp)
    {
        var recorder = controller.AddComponent<RunRecorder>();
        if (gp.gameOverMenu?.GetComponent<GameOver>() is { } gameOver) gameOver.runRecorder = recorder;
        return recorder;
    }
}
