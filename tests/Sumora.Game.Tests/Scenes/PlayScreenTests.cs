using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Game.Tests.Scenes;

/// <summary>What the play screen shows along a question: the run's panels, the clock, the answer's points and the counter.</summary>
public class PlayScreenTests
{
    [Theory]
    [InlineData(GameController.NumbersMode, false, 1, "7s", "1")]
    [InlineData(GameController.SignsMode, true, 5, "17s", "9")]
    public void The_screen_follows_the_run_the_clock_and_the_answer(string mode, bool practice, int level, string clockAt65, string counterAfter)
    {
        using var h = new GameHarness();
        GameController.numCoins = 10;
        var gp = h.StartRun(mode, practice, level);
        h.Driver.Step();
        Assert.Equal(!practice, gp.minus3Coins!.ActiveSelf);
        Assert.Equal(!practice, gp.coinsPanel!.ActiveSelf);
        Assert.Equal(practice, gp.practiceLevelInfo!.ActiveSelf);
        if (practice)
        {
            Assert.False(gp.nextToBeatObj!.ActiveSelf);
            Assert.Equal("Missing Signs- Level 5", gp.practiceLevelText!.Text);
            Assert.Equal("10", gp.numQsText!.Text);
        }

        h.WaitForQuestion(gp);
        // About 35 % of the question time gone: the clock reads the whole seconds left, rounded up,
        // in ink (so it reads in every colour the clock takes); its ring and the bar are in the
        // colour 65 % of the way from red to green, and the bar is 65 % full.
        h.Driver.StepSeconds(Gameplay.levelTime * 0.35);
        Assert.Equal(clockAt65, gp.timerText!.Text);
        Assert.Equal(Sumora.Game.Scenes.Look.Ink, gp.timerText.Color);
        Assert.InRange(gp.timeSlider!.Value, 0.64f, 0.66f);
        var ring = gp.timerFill!.OutlineColor;
        Assert.InRange(ring.R, 86, 92);
        Assert.InRange(ring.G, 163, 169);
        Assert.Equal(0, ring.B);
        Assert.Equal(ring, gp.timeSlider.FillColor);

        h.Solve();
        Assert.True(h.Driver.StepUntil(() => gp.justAnswered, 10));
        Assert.InRange(gp.ansPoints, 55, 65);
        Assert.Equal("+ " + gp.ansPoints, gp.ansScore!.Text);
        // The clock stands still while the answer is shown.
        var left = gp.timeRemaining;
        h.Driver.Step(2);
        Assert.True(gp.justAnswered);
        Assert.Equal(left, gp.timeRemaining);
        Assert.Equal(gp.ansPoints.ToString(), gp.score!.Text);
        Assert.True(h.Driver.StepUntil(() => !gp.justAnswered, 200));
        Assert.Equal(counterAfter, gp.numQsText!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_answer_and_the_time_up_sound_once_each_and_only_with_effects_on(bool effects)
    {
        using var h = new GameHarness();
        GameController.useEffects = effects;
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 1);
        h.WaitForQuestion(gp);
        var chime = gp.ansCorrect!.GetComponent<Platform.Audio.AudioSource>()!;
        var buzzer = gp.ansIncorrect!.GetComponent<Platform.Audio.AudioSource>()!;
        h.Solve();
        Assert.True(h.Driver.StepUntil(() => gp.justAnswered, 10));
        Assert.Equal(effects, chime.IsPlaying);
        Assert.True(h.Driver.StepUntil(() => !gp.justAnswered, 200));

        for (int loss = 1; loss <= 2; loss++)
        {
            h.WaitForQuestion(gp);
            Assert.True(h.Driver.StepUntil(() => gp.ansIncorrect.ActiveSelf, 60 * 12));
            Assert.False(gp.ansCorrect.ActiveSelf);
            // The loss is shown for several frames; its sound is not started again in each of them.
            h.Driver.Step(10);
            Assert.True(gp.ansIncorrect.ActiveSelf);
            Assert.Equal(effects, buzzer.IsPlaying);
            Assert.True(effects ? buzzer.Elapsed >= 10 * h.Driver.Delta - 1e-4 : buzzer.Elapsed == 0, $"Loss {loss}: the buzzer was restarted or sounded without effects.");
            Assert.True(h.Driver.StepUntil(() => !gp.ansIncorrect.ActiveSelf, 200));
            h.Driver.StepSeconds(2);
        }
    }
}
