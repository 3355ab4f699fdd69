/*
 * Drives whole games through a GameHarness to check Esc: it opens the PauseMenu over a live
 * question, closes it again, and once the run has ended leads to the menu instead. Each test
 * starts a run, waits for its question, then sends keys or clicks and reads the game state and, in
 * the first test, the texts drawn. The coin count, target and slots are static, so the tests that
 * look at coins or a ranked run set the count before they start it.
 */
using Sumora.Game.Keys;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform;
using Sumora.Platform.Input;

namespace Sumora.Game.Tests.Keys;

public class PauseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Esc_pauses_the_clock_and_in_a_ranked_run_hides_the_question_until_it_resumes(bool practice)
    {
        using var h = new GameHarness();
        GameController.numCoins = 10;
        var gp = h.StartRun(GameController.NumbersMode, practice, level: 1);
        h.WaitForQuestion(gp);
        h.Driver.StepSeconds(1);
        // Recording starts only here, so one more frame has to be drawn before the target can be
        // looked for.
        h.Driver.Renderer.RecordTexts = true;
        h.Driver.Step();
        var target = Gameplay.currentTarget.ToString();
        var tile = Gameplay.numsOnTable[0];
        Assert.Contains(target, h.Driver.Renderer.TextsDrawn);

        h.PressKey(Key.Escape);
        var pause = h.Engine.FindAll<PauseMenu>().Single();
        Assert.True(pause.IsOpen);
        var clock = gp.timeRemaining;
        h.Driver.StepSeconds(20);
        // Compared exactly: not even one frame of the 20 seconds may count.
        Assert.Equal(clock, gp.timeRemaining);
        Assert.False(gp.ansAnim!.ActiveSelf, "The question ran out while paused.");
        // The flag is itself the expected value: in practice the tile, expression and target stay
        // in view, in a ranked run they must be gone.
        Assert.Equal(practice, tile.ActiveInHierarchy);
        Assert.Equal(practice, gp.expContainer!.ActiveInHierarchy);
        Assert.Equal(practice, h.Driver.Renderer.TextsDrawn.Contains(target));
        Assert.Contains("Paused", h.Driver.Renderer.TextsDrawn);

        // Keys of the question wait under the panel.
        h.Driver.Input.Type(CopyName.TemplateOf(tile.Name).ToString());
        h.Driver.Step(2);
        Assert.Empty(Gameplay.filledSlots);

        h.PressKey(Key.Escape);
        Assert.False(pause.IsOpen);
        Assert.True(tile.ActiveInHierarchy);
        Assert.Contains(target, h.Driver.Renderer.TextsDrawn);
        h.Driver.StepSeconds(1);
        // A clock at 50 must now be below 49.1; the tenth leaves room for frame steps.
        Assert.True(gp.timeRemaining < clock - 0.9f, "The clock did not run again.");
    }

    [Fact]
    public void Resume_and_Enter_close_the_panel_and_restart_starts_the_run_again_at_its_price()
    {
        using var h = new GameHarness();
        GameController.numCoins = 10;
        var gp = h.StartRun(GameController.NumbersMode, practice: false);
        h.WaitForQuestion(gp);
        var pause = h.Engine.FindAll<PauseMenu>().Single();
        h.PressKey(Key.Escape);
        h.Click("Pause resume");
        Assert.False(pause.IsOpen);
        // Enter takes the panel's default control, which is Resume.
        h.PressKey(Key.Escape);
        h.PressKey(Key.Enter);
        Assert.False(pause.IsOpen);
        // Still 10 after two resumes, so the drop to 7 below is the restart's price of 3 alone.
        Assert.Equal(10, GameController.numCoins);
        h.PressKey(Key.Escape);
        h.Click("Pause restart");
        Assert.Equal(7, GameController.numCoins);
        h.WaitForScene("Gameplay");
        Assert.NotSame(gp, h.Engine.FindAll<Gameplay>().Single());
    }

    [Fact]
    public void Esc_once_the_run_is_over_leaves_for_the_menu_without_a_pause()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 1);
        h.WaitForQuestion(gp);
        gp.EndGame();
        h.Driver.Step();
        h.PressKey(Key.Escape);
        Assert.False(h.Engine.FindAll<PauseMenu>().Single().IsOpen);
        h.WaitForHome();
    }
}
