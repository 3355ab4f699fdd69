/*
 * Plays runs in the Gameplay scene and checks what lasts beyond one question: level, points,
 * coins, passes, the continue offer and the ways a run ends. A round goes from WaitForQuestion
 * through Solve to justAnswered turning true, and the next round starts once it is false again.
 * Totals and level records are static fields on GameController and Gameplay, so a test sets them
 * after creating the harness, and before StartRun if the start depends on them. Ads answer through
 * h.Ads, which the test drives by hand.
 */
using Sumora.Game.Play;
using Sumora.Game.State;

namespace Sumora.Game.Tests.Scenes;

public class RankedRunTests
{
    [Fact]
    public void The_fifth_correct_answer_moves_a_ranked_run_to_level_two()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.SignsMode, practice: false);
        for (int q = 1; q <= 5; q++)
        {
            h.WaitForQuestion(gp);
            // Read before the answer goes in, so questions 1 to 5 are all shown to be at level 1.
            Assert.Equal(1, Gameplay.currentLevel);
            h.Solve();
            Assert.True(h.Driver.StepUntil(() => gp.justAnswered, 10), $"Answer {q} was not accepted.");
            Assert.Equal(q, Gameplay.numQs);
            Assert.Equal(q, GameController.currSignsQs);
            // The flag has to fall first, or the next round would take this answer's flag for its
            // own.
            Assert.True(h.Driver.StepUntil(() => !gp.justAnswered, 200));
        }
        // With both ends at 2, only level 2 can be drawn. A signs run uses these range fields too,
        // despite their name.
        Assert.Equal((2, 2), (gp.numbersDataRangeMin, gp.numbersDataRangeMax));
        h.WaitForQuestion(gp);
        Assert.Equal(2, Gameplay.currentLevel);
        Assert.Equal(7f, Gameplay.levelTime);
        // Without this check, the text comparison below would also pass for a score that stayed at
        // 0.
        Assert.True(GameController.currSignsPts > 0);
        Assert.Equal(GameController.currSignsPts.ToString(), gp.score!.Text);
        Assert.True(Gameplay.coinsEarned > 0);
        Assert.Equal(Scoring.CoinsText(Gameplay.coinsEarned), gp.coinsText!.Text);
    }

    [Fact]
    public void A_long_ranked_run_draws_its_levels_from_a_range_that_widens_with_the_answers()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.SignsMode, practice: false);
        // The levels drawn for the questions after each band of correct answers.
        var bands = new (int From, int[] Levels)[] { (0, [1]), (5, [2]), (15, [2, 3]), (25, [2, 3, 4]), (35, [3, 4, 5]), (45, [3, 4, 5, 6]), (55, [4, 5, 6, 7]) };
        // A sorted set drops repeats and keeps the levels ascending, so it compares directly with
        // the band's array.
        var drawn = bands.ToDictionary(b => b.From, _ => new SortedSet<int>());
        for (int answered = 0; answered < 75; answered++)
        {
            h.WaitForQuestion(gp);
            // The bands ascend by From, so the last one that fits is the current one: after 17
            // answers that is band 15, with levels 2 and 3.
            var band = bands.Last(b => b.From <= answered);
            drawn[band.From].Add(Gameplay.currentLevel);
            h.Solve();
            Assert.True(h.Driver.StepUntil(() => gp.justAnswered, 10), $"Answer {answered + 1} was not accepted.");
            Assert.True(h.Driver.StepUntil(() => !gp.justAnswered, 200));
        }
        // Equality works both ways: no level outside the band was drawn, and each level in it came
        // up at least once. Band 15 has ten questions to show two levels, band 55 has twenty to
        // show four.
        Assert.All(bands, b => Assert.Equal(b.Levels, drawn[b.From]));
        Assert.Equal(75, GameController.currSignsQs);
    }

    [Fact]
    public void A_time_up_in_a_ranked_run_without_a_loaded_ad_ends_the_run()
    {
        using var h = new GameHarness();
        // A load reads Fill at the moment it is called, so this is set before the run can ask for
        // an ad.
        h.Ads.Fill = false;
        var gp = h.StartRun(GameController.NumbersMode, practice: false);
        h.WaitForQuestion(gp);
        // Nobody answers, so the question's time runs out. The limit is 720 steps, 12 seconds at
        // 60 steps a second, against the 10 seconds of level 1.
        Assert.True(h.Driver.StepUntil(() => gp.ansIncorrect!.ActiveSelf, 60 * 12));
        Assert.Empty(Gameplay.numsOnTable);
        Assert.True(h.Driver.StepUntil(() => gp.gameOverMenu!.ActiveSelf, 200));
        Assert.Equal(1, GameController.numDeaths);
        Assert.False(gp.continuePrompt!.ActiveSelf);
        h.Driver.Step(30);
        Assert.Empty(Gameplay.slots);
        // The loss is over: it is not shown again behind the game-over screen.
        h.Driver.StepSeconds(3);
        Assert.False(gp.ansAnim!.ActiveSelf);
        // Still 1 after the extra seconds: the same loss was not counted twice.
        Assert.Equal(1, GameController.numDeaths);
    }

    [Fact]
    public void A_retry_after_a_continued_run_starts_afresh_and_offers_a_continue_again()
    {
        using var h = new GameHarness();
        GameController.numCoins = 10;
        var gp = h.StartRun(GameController.NumbersMode, practice: false);
        h.WaitForQuestion(gp);
        // One correct answer gives this run a score and a question count, so the zeros after the
        // retry prove a reset.
        h.Solve();
        Assert.True(h.Driver.StepUntil(() => gp.justAnswered, 10));
        Assert.True(h.Driver.StepUntil(() => !gp.justAnswered, 200));
        // The first loss is continued through the ad, the second ends the run.
        Assert.True(h.Driver.StepUntil(() => gp.continuePrompt!.ActiveSelf, 60 * 12), "No continue was offered.");
        h.Driver.Click(h.Engine.Find("Continue button")!);
        // Single also checks that just one rewarded ad has been created so far. Watching it raises
        // the reward first and the close after it.
        h.Ads.Rewarded.Single().WatchToTheEnd();
        Assert.True(h.Driver.StepUntil(() => gp.ansIncorrect!.ActiveSelf, 60 * 15));
        Assert.True(h.Driver.StepUntil(() => gp.gameOverMenu!.ActiveSelf, 200));
        h.Driver.StepSeconds(0.5);
        h.Click("Play again button");
        Assert.True(h.Driver.StepUntil(() => GameController.numConsecGames == 2, 120), "The play scene did not start again.");

        // The restarted scene has its own Gameplay object, so the old reference must not be used
        // from here on.
        gp = h.Engine.FindAll<Gameplay>().Single();
        Assert.Equal(("0", 3), (gp.score!.Text, gp.passes));
        h.WaitForQuestion(gp);
        h.Solve();
        Assert.True(h.Driver.StepUntil(() => gp.justAnswered, 10));
        // A count carried over from the first run would make this 2.
        Assert.Equal(1, Gameplay.numQs);
        Assert.Equal("1", gp.numQsText!.Text);
        // With one answer in the new run, the total has to equal that answer's points, and the
        // coins below are worked out from the same single answer.
        Assert.Equal(gp.ansPoints, GameController.currNumbersPts);
        Assert.Equal(Scoring.CoinsText(Scoring.CoinsFor(gp.ansPoints, 1)), gp.coinsText!.Text);
        Assert.True(h.Driver.StepUntil(() => !gp.justAnswered, 200));
        // Waiting for either outcome lets a missing offer fail with the message below instead of
        // as a bare timeout.
        Assert.True(h.Driver.StepUntil(() => gp.continuePrompt!.ActiveSelf || gp.gameOverMenu!.ActiveSelf, 60 * 12));
        Assert.True(gp.continuePrompt!.ActiveSelf, "The new run's first loss was not offered a continue.");
        // The reward of the last run's ad does not count for this one: closing this ad early ends the run.
        h.Driver.StepSeconds(0.5);
        h.Driver.Click(h.Engine.Find("Continue button")!);
        // Last picks the newest ad, and CloseEarly raises the close without a reward.
        h.Ads.Rewarded.Last().CloseEarly();
        Assert.True(gp.gameOverMenu!.ActiveSelf);
    }

    [Fact]
    public void A_pass_builds_a_new_question_and_three_passes_are_all_a_run_has()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 5);
        h.WaitForQuestion(gp);
        var pass = h.Engine.Find("Pass button")!;
        for (int i = 0; i < 3; i++)
        {
            // A copy, so that the old objects can still be checked after the pass has put new ones
            // in expItems.
            var before = gp.expItems.ToList();
            h.Driver.Click(pass);
            h.WaitForQuestion(gp);
            Assert.All(before, o => Assert.True(o.IsDestroyed));
            // The passes left go 2, 1, 0 as i goes 0, 1, 2.
            Assert.Equal(2 - i, gp.passes);
        }
        // Passed questions do not use up the practice run's questions.
        Assert.Equal(10, gp.practiceQsRemaining);
        var items = gp.expItems.ToList();
        // A fourth click must change nothing: the same objects stay in the row and the count stays
        // at 0 instead of going below it.
        h.Driver.Click(pass);
        h.Driver.Step(2);
        Assert.Equal(0, gp.passes);
        Assert.Equal(items, gp.expItems);
        Assert.False(pass.GetComponent<Sumora.Platform.Ui.Button>()!.Interactable);
    }

    [Fact]
    public void Restart_is_hidden_under_three_coins_in_a_ranked_run_and_pays_three_coins()
    {
        using var h = new GameHarness();
        // One coin short of the price, so the button must be hidden.
        GameController.numCoins = 2;
        var gp = h.StartRun(GameController.NumbersMode, practice: false);
        h.Driver.Step();
        Assert.False(gp.restartBtn!.ActiveSelf);
        // The coins change in the middle of the run: the button has to follow the count without a
        // new start. The click then leaves 5 - 3 = 2.
        GameController.numCoins = 5;
        h.Driver.StepSeconds(0.5);
        Assert.True(gp.restartBtn.ActiveSelf);
        h.Driver.Click(gp.restartBtn);
        Assert.Equal(2, GameController.numCoins);
        Assert.True(h.Driver.StepUntil(() => GameController.numConsecGames == 2, 120), "The play scene did not start again.");
        Assert.True(File.Exists(SaveSystem.FilePath(h.Engine)), "The fade to the next scene did not save the player first.");
    }

    [Fact]
    public void A_question_at_a_level_without_a_record_is_refused_and_the_run_is_left()
    {
        using var h = new GameHarness();
        // The records have to be loaded before they can be cut. Taking two leaves levels 1 and 2,
        // so level 4 has none.
        GameBoot.EnsureLevelData(h.Engine);
        GameController.numbersDataObjects = GameController.numbersDataObjects.Take(2).ToList();
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 4);
        Assert.True(h.Driver.StepUntil(() => h.Engine.ActiveSceneName == "Home", 600), "The run was not left.");
        Assert.Contains(h.Logs.Lines, l => l.Message.Contains("level 4") && l.Message.Contains("refused"));
        Assert.DoesNotContain(h.Logs.Lines, l => l.Message.Contains("failed in"));
    }

    // Records that did not come through the loading pass get the same check when a code is drawn:
    // a code with an operand that has no tile refuses the question instead of showing a hole.
    [Theory]
    [InlineData("numbers", "31", "1,30", "'30' has no number tile")]
    [InlineData("signs", "31", "1,30", "'30' has no number tile")]
    [InlineData("signs", "8", "05,3", "'05' has no number tile")]
    [InlineData("numbers", "3", "1", "but 1 are given")]
    public void A_drawn_code_with_an_operand_that_has_no_tile_refuses_the_question(string mode, string target, string operands, string reason)
    {
        using var h = new GameHarness();
        // The same single code is given to all seven levels. In the first three cases the sum is
        // right, as in 1 + 30 = 31 or 05 + 3 = 8, so only the operand's text can cause the
        // refusal; the last gives one operand for two letters.
        GameController.numbersDataObjects = Enumerable.Range(1, 7)
            .Select(_ => new SolutionsRecord { ProblemCodes = [[target, "a + b", operands]] }).ToList();
        GameController.dataLoaded = true;
        var gp = h.StartRun(mode, practice: true, level: 1);
        var shownRow = false;
        Assert.True(h.Driver.StepUntil(() =>
        {
            // Checked at every step and kept once true, because a row shown briefly would be gone
            // by the time Home is active.
            shownRow |= gp.expItems.Count > 0;
            return h.Engine.ActiveSceneName == "Home";
        }, 600), "The run was not left.");
        Assert.False(shownRow, "A question was built from the unplayable code.");
        Assert.Contains(h.Logs.Lines, l => l.Message.Contains("refused") && l.Message.Contains(reason));
    }
}
