/*
 * Guards against a frame in which a new question is on screen with the old question's time still
 * on the clock. One test leaves the first question in each of four ways, then steps frame by frame
 * and compares the timer text with the remaining time from the first frame the new expression is
 * there.
 */
using Sumora.Game.Play;
using Sumora.Game.State;

namespace Sumora.Game.Tests.Scenes;

public class ClockTests
{
    // Each way one question gives way to the next, with the old clock well below the new question's time.
    [Theory]
    [InlineData("answer")]
    [InlineData("pass")]
    [InlineData("time up")]
    [InlineData("continue")]
    public void Every_frame_of_a_new_question_shows_that_questions_time(string how)
    {
        using var h = new GameHarness();
        var practice = how != "continue";
        var gp = h.StartRun(GameController.NumbersMode, practice, level: 1);
        h.WaitForQuestion(gp);
        h.Driver.StepSeconds(2.5);
        Assert.Equal("8s", gp.timerText!.Text);
        var old = gp.expItems.ToList();

        // "time up" has no branch: the loop below just steps until the clock runs out by itself.
        switch (how)
        {
            case "answer": h.Solve(); break;
            case "pass": h.Click("Pass button"); break;
            case "continue":
                Assert.True(h.Driver.StepUntil(() => gp.continuePrompt!.ActiveSelf, 60 * 12), "The continue offer did not come.");
                old = gp.expItems.ToList();
                h.Click("Continue button");
                h.Ads.Rewarded.Single(a => a.AdUnitId == "house-continue").WatchToTheEnd();
                break;
        }

        var frames = 0;
        // Looked at before any further step, because the action above may already have brought the
        // new question.
        var newQuestion = !gp.expItems.SequenceEqual(old) && gp.expItems.Count > 0;
        while (frames < 40)
        {
            if (newQuestion)
            {
                Assert.Equal(RoundRules.ClockText(gp.timeRemaining), gp.timerText.Text);
                // Only the first frame must show the full time; after that the clock may run down.
                if (frames++ == 0) Assert.Equal(RoundRules.ClockText(Gameplay.levelTime), gp.timerText.Text);
            }
            h.Driver.Step();
            // Once seen, the new question stays seen. The limit below counts the engine's frames
            // from its start, 1800 in all, and keeps the loop from running forever.
            newQuestion |= !gp.expItems.SequenceEqual(old) && gp.expItems.Count > 0;
            Assert.True(h.Engine.Time.FrameCount < 60 * 30, "No new question came.");
        }
    }
}
