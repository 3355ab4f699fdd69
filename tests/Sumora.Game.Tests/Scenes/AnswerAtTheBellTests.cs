using Sumora.Game.Economy;
using Sumora.Game.Play;
using Sumora.Game.State;

namespace Sumora.Game.Tests.Scenes;

/// <summary>The last moments of a question: an answer completed with time left counts, one completed as the clock reaches zero does not.</summary>
public class AnswerAtTheBellTests
{
    /// <summary>
    /// Fills every slot but the last with the solution, then holds the last tile over its slot and
    /// lifts it so that the frame in which the whole attempt is first checked leaves
    /// <paramref name="framesLeft"/> frames on the clock. A slot notices its tile in the frame of the
    /// drop, after the round controller's step, so the attempt is first checked one frame after the drop.
    /// </summary>
    private static void CompleteWithFramesLeft(GameHarness h, Gameplay gp, int framesLeft)
    {
        var problem = Gameplay.currentCode!;
        var numbers = GameController.IsNumbersMode;
        var words = numbers ? [] : PowerupsMenu.SignWords(problem).ToList();
        var slots = Gameplay.slots.ToList();
        var table = numbers ? Gameplay.numsOnTable : Gameplay.signsOnTable;
        var used = new HashSet<Platform.GameObject>();
        Platform.GameObject TileFor(int i)
        {
            var name = Platform.CopyName.Of(numbers ? problem.OperandTexts[i] : words[i]);
            var tile = table.First(t => t.Name == name && !used.Contains(t));
            used.Add(tile);
            return tile;
        }
        for (int i = 0; i < slots.Count - 1; i++) h.Drag(TileFor(i), slots[i]);

        h.Driver.Press(TileFor(slots.Count - 1));
        h.Driver.DragTo(slots[^1].Transform.WorldRect.Center, 4);
        var dt = h.Driver.Delta;
        Assert.True(h.Driver.StepUntil(() => gp.timeRemaining <= (framesLeft + 2) * dt, 60 * 70));
        h.Driver.Release();
        h.Driver.Step();
        Assert.True(Gameplay.allSlotsFilled, "The expression was not complete in the frame under test.");
    }

    [Theory]
    [InlineData(GameController.NumbersMode, 1, true)]
    [InlineData(GameController.NumbersMode, 0, false)]
    [InlineData(GameController.SignsMode, 1, true)]
    [InlineData(GameController.SignsMode, 0, false)]
    public void An_answer_counts_only_while_the_clock_has_time_left(string mode, int framesLeft, bool accepted)
    {
        using var h = new GameHarness();
        // Without an ad a lost question ends the run at once.
        h.Ads.Fill = false;
        var gp = h.StartRun(mode, practice: false);
        h.WaitForQuestion(gp);
        CompleteWithFramesLeft(h, gp, framesLeft);

        Assert.Equal(accepted, gp.timeRemaining > 0);
        Assert.Equal(accepted, gp.justAnswered);
        Assert.Equal(accepted ? 1 : 0, Gameplay.numQs);
        Assert.Equal(accepted ? 1 : 0, mode == GameController.NumbersMode ? GameController.currNumbersQs : GameController.currSignsQs);
        Assert.Equal(accepted, gp.ansCorrect!.ActiveSelf);
        Assert.Equal(!accepted, gp.ansIncorrect!.ActiveSelf);

        // What follows the animation: the next question, or the end of the run for the lost one.
        Assert.True(h.Driver.StepUntil(() => !gp.ansAnim!.ActiveSelf, 200), "The answer animation did not end.");
        Assert.Equal(!accepted, gp.gameOverMenu!.ActiveSelf);
        Assert.Equal(accepted ? 1 : 0, Gameplay.numQs);
    }
}
