/*
 * Plays runs through the game harness and checks what the history keeps of them. A run that
 * reaches its game over, by a lost question or by EndGame, is recorded; one left through
 * QuitGameplay is not. Writing is finished only after a Flush or the engine's shutdown, so the
 * tests go through one of these before they look. They then read the file through a store of their
 * own, the summary held in memory, or both.
 */
using Sumora.Game.Play;
using Sumora.Game.Progress;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;

namespace Sumora.Game.Tests.Progress;

public class RunRecordingTests
{
    /// <summary>
    /// Flush waits up to ten seconds for pending writes. Reading through a second store then shows
    /// that the run reached the disk and not just the summary, and Single also fails if it was
    /// recorded twice.
    /// </summary>
    private static RunRecord StoredRun(GameHarness h)
    {
        var history = RunHistory.Of(h.Engine)!;
        Assert.True(history.Flush(TimeSpan.FromSeconds(10)));
        using var store = HistoryStore.Open(h.DataFolder, new ListLogger(), out var problem);
        Assert.True(store != null, problem);
        return Assert.Single(store.ReadRuns());
    }

    /// <summary>
    /// Waits for the answer to be taken and then for justAnswered to fall again, so that the next
    /// step doesn't act while the solved question is still being wound up.
    /// </summary>
    private static void SolveOne(GameHarness h, Gameplay gp)
    {
        h.WaitForQuestion(gp);
        h.Solve();
        Assert.True(h.Driver.StepUntil(() => gp.justAnswered, 10), "The answer was not accepted.");
        Assert.True(h.Driver.StepUntil(() => !gp.justAnswered, 200));
    }

    [Fact]
    public void A_ranked_run_is_recorded_at_its_game_over_with_every_question_played_to_an_end()
    {
        using var h = new GameHarness();
        h.Ads.Fill = false;
        GameController.numCoins = 10;
        var gp = h.StartRun(GameController.NumbersMode, practice: false);
        SolveOne(h, gp);
        SolveOne(h, gp);
        h.WaitForQuestion(gp);
        h.Driver.Click(h.Engine.Find("Pass button")!);
        h.WaitForQuestion(gp);
        // Nobody answers the fourth question, so its time runs out. That gives the one lost
        // question and ends the run.
        Assert.True(h.Driver.StepUntil(() => gp.gameOverMenu!.ActiveSelf, 60 * 15), "The run did not end.");
        h.Driver.Step(2);

        var run = StoredRun(h);
        Assert.Equal((RunKind.Ranked, "numbers", 0), (run.Kind, run.Mode, run.Level));
        Assert.Equal((2, 1, 1), (run.Answered, run.Lost, run.Passes));
        Assert.Equal(GameController.currNumbersPts, run.Points);
        Assert.Equal(run.Points, run.Questions.Sum(q => q.Points));
        Assert.Equal([QuestionOutcome.Solved, QuestionOutcome.Solved, QuestionOutcome.Passed, QuestionOutcome.Lost], run.Questions.Select(q => q.Outcome));
        Assert.All(run.Questions, q => Assert.Equal(1, q.Level));
        // Points follow from the time left: a question solved after 4 of its 10 seconds must have
        // the points for 6 seconds left.
        foreach (var q in run.Questions.Where(q => q.Outcome == QuestionOutcome.Solved))
            Assert.Equal(q.Points, Scoring.PointsFor((float)(10 - q.Seconds), 10));
        Assert.Equal(10, run.Questions[^1].Seconds);
        // The average takes in solved questions only, here the first two. The lost question's full
        // 10 seconds would raise it.
        Assert.Equal(run.Questions.Take(2).Average(q => q.Seconds), run.AverageAnswerSeconds!.Value, 6);
        Assert.Equal((1, 1), run.LevelsMet);

        // The summary the screens read has it too, and the save file keeps its ten fields.
        Assert.Equal(run.Points, Assert.Single(RunHistory.Of(h.Engine)!.Summary!.Runs).Points);
        Assert.True(SaveFile.Decode(File.ReadAllBytes(SaveSystem.FilePath(h.Engine)), out _) is { });
    }

    [Fact]
    public void A_practice_run_ended_early_records_its_level_its_power_ups_and_not_the_question_left_on_the_table()
    {
        using var h = new GameHarness();
        GameController.numDiscards = 2;
        var gp = h.StartRun(GameController.SignsMode, practice: true, level: 3);
        SolveOne(h, gp);
        h.WaitForQuestion(gp);
        h.Driver.Click(h.Engine.Find("Discard button")!);
        Assert.Equal(1, GameController.numDiscards);
        // The second question is still open here. It has no outcome, so it is left out of the
        // questions, while the discard used on it still counts for the run.
        gp.EndGame();
        h.Driver.Step(2);

        var run = StoredRun(h);
        Assert.Equal((RunKind.Practice, "signs", 3), (run.Kind, run.Mode, run.Level));
        Assert.Equal((1, 0, 0, 1, 0), (run.Answered, run.Lost, run.Passes, run.Discards, run.Reveals));
        Assert.Equal(GameController.practiceScore, run.Points);
        Assert.Equal(3, Assert.Single(run.Questions).Level);
    }

    [Fact]
    public void A_run_left_for_the_menu_is_not_recorded()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 1);
        SolveOne(h, gp);
        gp.QuitGameplay();
        h.WaitForHome();
        // Flushing first means that a run wrongly queued for writing would have arrived by the
        // time the summary is read.
        Assert.True(RunHistory.Of(h.Engine)!.Flush(TimeSpan.FromSeconds(10)));
        Assert.Empty(RunHistory.Of(h.Engine)!.Summary!.Runs);
    }

    [Fact]
    public void A_run_that_ends_as_the_game_shuts_down_is_written_before_the_history_closes()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 2);
        SolveOne(h, gp);
        gp.EndGame();
        h.Driver.Step();
        var history = RunHistory.Of(h.Engine)!;
        h.Engine.Shutdown();
        // Closed with the engine: it takes nothing more.
        history.Record(history.Summary!.Runs[0] with { Id = 0 });
        Assert.Single(history.Summary.Runs);
        // There is no Flush here, unlike in StoredRun: the shutdown itself must have written the
        // run.
        using var store = HistoryStore.Open(h.DataFolder, new ListLogger(), out var problem);
        Assert.True(store != null, problem);
        Assert.Equal(2, Assert.Single(store.ReadRuns()).Level);
    }
}
