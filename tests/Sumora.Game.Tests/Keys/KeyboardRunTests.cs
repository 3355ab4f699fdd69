/*
 * Plays a ranked run in each mode by typed keys only, then lets it end. For each of six questions
 * the test reads the expected answer from Gameplay.currentCode, types it and steps the game until
 * the answer is accepted; afterwards it stops typing and checks the counts.
 */
using Sumora.Game.Keys;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;

namespace Sumora.Game.Tests.Keys;

public class KeyboardRunTests
{
    [Theory]
    [InlineData(GameController.NumbersMode)]
    [InlineData(GameController.SignsMode)]
    public void A_ranked_run_is_played_to_its_end_with_the_keyboard_alone(string mode)
    {
        using var h = new GameHarness();
        GameController.numCoins = 6;
        var gp = h.StartRun(mode, practice: false);
        for (int q = 0; q < 6; q++)
        {
            h.WaitForQuestion(gp);
            // Typing waits until the keyboard handler reports that it is playing.
            Assert.True(h.Driver.StepUntil(() => h.Engine.FindAll<PlayKeyboard>().Single().Playing, 120));
            var code = Gameplay.currentCode!;
            if (mode == GameController.NumbersMode)
                foreach (var operand in code.OperandTexts)
                {
                    h.Driver.Input.Type(operand);
                    h.Driver.Step();
                    // The pause keeps operands apart, so that the digits of one do not run into
                    // the next. Signs are single keys and need only a step each.
                    h.Driver.StepSeconds(NumberEntry.PauseSeconds);
                }
            else
                foreach (var sign in code.Signs)
                {
                    h.Driver.Input.Type(sign.Symbol);
                    h.Driver.Step();
                }
            Assert.True(h.Driver.StepUntil(() => gp.justAnswered, 10), $"Answer {q + 1} was not accepted.");
            // Waits for the accepted answer to clear, so the next round does not start on the old
            // question.
            Assert.True(h.Driver.StepUntil(() => !gp.justAnswered, 200));
        }
        Assert.Equal(6, Gameplay.numQs);
        // The next question is lost to the clock; with no continue on offer the run ends.
        Assert.True(h.Driver.StepUntil(() => gp.gameOverMenu!.ActiveSelf, 60 * 30), "The run did not end.");
        // Only the mode's own counter is checked, and the lost question leaves it at 6.
        Assert.Equal(6, mode == GameController.NumbersMode ? GameController.currNumbersQs : GameController.currSignsQs);
    }
}
