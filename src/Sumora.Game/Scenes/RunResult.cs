/*
 * Fills the label from the static run state of GameController and Gameplay each time the component
 * is enabled. The text is not refreshed afterwards, so the run's totals have to be final before
 * the panel is shown.
 */
using System.Globalization;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>Writes the finished run's result when the end-of-run panel shows.</summary>
public sealed class RunResult : Component
{
    public Label? label;

    protected override void OnEnable()
    {
        if (label == null) return;
        var inv = CultureInfo.InvariantCulture;
        if (GameController.practiceMode)
        {
            label.Text = $"{Gameplay.correctOutOf10.ToString(inv)} out of 10\n{GameController.practiceScore.ToString(inv)} points";
            return;
        }
        // Outside practice, whatever is not the numbers mode is reported from the signs counters.
        var numbers = GameController.gameMode == GameController.NumbersMode;
        var pts = numbers ? GameController.currNumbersPts : GameController.currSignsPts;
        var qs = numbers ? GameController.currNumbersQs : GameController.currSignsQs;
        label.Text = $"{pts.ToString(inv)} points\n{qs.ToString(inv)} answered\n{Play.Scoring.CoinsText(Gameplay.coinsEarned)} coins";
    }
}
