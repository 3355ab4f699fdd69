/*
 * Plays the daily challenge through the real menus and scenes and checks which try counts for the
 * day. The first try in a mode claims the day; a replay, a restart from the pause or a return
 * after quitting asks the same questions as practice. Harness fixes the history's clock,
 * StartFromHome opens the challenge panel and starts play, and Answer solves one question. State
 * passes between scenes through RunHistory and the static fields of GameController and Gameplay,
 * so each step waits for its scene before reading them.
 */
using Sumora.Game.Play;
using Sumora.Game.Progress;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;

namespace Sumora.Game.Tests.Progress;

public class DailyRunTests
{
    private static readonly DateTimeOffset Morning = new(2025, 3, 14, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Opens the run history before home does, so that the menus find one with the fixed clock. The
    /// caller owns the harness and disposes of it.
    /// </summary>
    private static GameHarness Harness()
    {
        var h = new GameHarness();
        PrefDates.StoreDate(h.Preferences, GameController.DailyGiftReceivedKey, PrefDates.Today);
        h.Preferences.SetInt(GameController.welcomePopupKey, 1);
        RunHistory.Open(h.Engine, new ListLogger(), new FixedClock(Morning));
        return h;
    }

    private static Gameplay StartFromHome(GameHarness h)
    {
        h.OpenHome();
        // Must come before the click: a history still loading could not yet tell a first try from
        // a further one.
        Assert.True(RunHistory.Of(h.Engine)!.WaitUntilLoaded(TimeSpan.FromSeconds(10)));
        h.Click("Daily challenge");
        h.Driver.Step(2);
        Assert.True(h.Engine.Find("Daily challenge panel") is { ActiveSelf: true }, "The day's challenge panel did not open.");
        h.Click("Play button");
        h.WaitForScene("Gameplay");
        return h.Engine.FindAll<Gameplay>().Single();
    }

    private static void Answer(GameHarness h, Gameplay gp)
    {
        h.WaitForQuestion(gp);
        h.Solve();
        Assert.True(h.Driver.StepUntil(() => gp.justAnswered, 10), "The answer was not accepted.");
        // Waits for the answered state to end, or the next WaitForQuestion could take the old
        // question for the new one.
        Assert.True(h.Driver.StepUntil(() => !gp.justAnswered, 200));
    }

    [Fact]
    public void The_days_questions_are_asked_in_order_and_only_the_first_try_counts()
    {
        using var h = Harness();
        var date = DateOnly.FromDateTime(Morning.UtcDateTime);
        // The static level list may or may not be filled at this point, so the files are read
        // directly when it is empty.
        var expected = DailyChallenge.Questions(date, GameController.NumbersMode, GameController.numbersDataObjects.Count > 0
            ? GameController.numbersDataObjects : LevelData.LoadAll(h.Engine.Resources, new ListLogger()))!;

        var gp = StartFromHome(h);
        // Even the try that counts runs in practice mode, which is why its points are compared
        // with practiceScore below.
        Assert.True(GameController.practiceMode);
        var asked = new List<string>();
        for (var q = 0; q < DailyChallenge.QuestionCount; q++)
        {
            h.WaitForQuestion(gp);
            // The daily run offers no passes, so each question must be solved or lost.
            Assert.Equal(0, gp.passes);
            // Read before answering, because the static currentProblem moves on with the next
            // question.
            asked.Add(string.Join(";", Gameplay.currentProblem));
            Assert.Equal(expected[q].Level, Gameplay.currentLevel);
            Answer(h, gp);
        }
        Assert.Equal(expected.Select(q => string.Join(";", q.Code)), asked);
        Assert.True(h.Driver.StepUntil(() => gp.gameOverMenu!.ActiveSelf, 200), "The try did not end after ten questions.");
        h.Driver.Step(2);

        var summary = RunHistory.Of(h.Engine)!.Summary!;
        var first = summary.DailyResult(date, GameController.NumbersMode);
        Assert.NotNull(first);
        // The run is recorded as Daily although it was played in practice mode.
        Assert.Equal((RunKind.Daily, 10, GameController.practiceScore), (first.Kind, first.Answered, first.Points));
        Assert.Equal(expected.Select(q => q.Level), first.Questions.Select(q => q.Level));
        var result = h.Engine.FindAll<DailyResult>().Single();
        Assert.StartsWith("Today's result", result.status!.Text);
        h.Click("Copy result button");
        Assert.Equal(DailyShare.Text(first), h.Driver.Input.Clipboard);
        Assert.Equal(DailyResult.CopiedCaption, result.copyCaption!.Text);

        // Playing again is a practice try of the same questions; the day's result stays the first.
        h.Driver.StepSeconds(0.5);
        h.Click("Play again button");
        // The old Gameplay can still be found until the scene is replaced, so waiting for any
        // instance would return too soon.
        Assert.True(h.Driver.StepUntil(() => h.Engine.FindAll<Gameplay>().SingleOrDefault() is { } next && next != gp, 300), "The play scene did not start again.");
        var again = h.Engine.FindAll<Gameplay>().Single();
        var daily = h.Engine.FindAll<DailyRun>().Single();
        Assert.False(daily.CountsForTheDay);
        h.WaitForQuestion(again);
        // The replay starts again at the day's first question.
        Assert.Equal(expected[0].Code, Gameplay.currentProblem);
        Answer(h, again);
        again.EndGame();
        h.Driver.Step(2);
        var practice = summary.Runs[^1];
        // The replay is filed as practice but keeps the challenge's date, which ties it to the day
        // without replacing the result.
        Assert.Equal((RunKind.Practice, date), (practice.Kind, practice.DailyDate!.Value));
        Assert.Same(first, summary.DailyResult(date, GameController.NumbersMode));
        Assert.Equal($"A practice try: today's result is {first.Points}.", h.Engine.FindAll<DailyResult>().Single().status!.Text);
        // Sharing from the replay's card still gives the first try's text.
        Assert.Equal(DailyShare.Text(first), h.Engine.FindAll<DailyResult>().Single().ShareText);

        // Kept across a restart: the day's first try is known and the next one is practice.
        Assert.True(RunHistory.Of(h.Engine)!.Flush(TimeSpan.FromSeconds(10)));
        // Five hours on is 15:00 of the same day, so the claim must still hold. The flush before
        // it makes sure the runs are on disk to be read back.
        var reopened = RunHistory.Open(h.Engine, new ListLogger(), new FixedClock(Morning.AddHours(5)));
        Assert.True(reopened.WaitUntilLoaded(TimeSpan.FromSeconds(10)));
        Assert.True(reopened.Summary!.DailyTried(date, GameController.NumbersMode));
        Assert.Equal(first.Points, reopened.Summary.DailyResult(date, GameController.NumbersMode)!.Points);
        // Claims are kept per date and mode: numbers is used up while signs can still be claimed.
        Assert.False(reopened.TryClaimDaily(date, GameController.NumbersMode));
        Assert.True(reopened.TryClaimDaily(date, GameController.SignsMode));
    }

    [Fact]
    public void A_first_try_left_unfinished_still_uses_up_the_days_try()
    {
        using var h = Harness();
        var gp = StartFromHome(h);
        Answer(h, gp);
        // Leaves after one answer without reaching the game-over card, so the day has a try but no
        // finished result.
        gp.QuitGameplay();
        h.WaitForHome();
        // A challenge left armed would turn the next run, whatever it was, into a daily one.
        Assert.Null(DailyPlay.Armed(h.Engine));
        h.Click("Daily challenge");
        h.Driver.Step(2);
        var menu = h.Engine.FindAll<DailyMenu>().Single();
        Assert.Equal("Practice", menu.playCaptions[0]!.Text);
        Assert.Equal("Today's try was not finished", menu.rowStatus[0]!.Text);
        // Two modes make up a day; numbers is used up, so only signs remains.
        Assert.Equal("1 to play", menu.cardStatus!.Text);

        h.Click("Play button");
        h.WaitForScene("Gameplay");
        // The panel still starts the day's challenge, with the DailyRun present but no longer
        // counting.
        Assert.False(h.Engine.FindAll<DailyRun>().Single().CountsForTheDay);

        // A practice run started afterwards from anywhere else is not the day's challenge.
        h.Engine.FindAll<Gameplay>().Single().QuitGameplay();
        h.WaitForHome();
        var normal = h.StartRun(GameController.NumbersMode, practice: true, level: 3);
        Assert.Empty(h.Engine.FindAll<DailyRun>());
        h.WaitForQuestion(normal);
        // Level 3 is the level asked for, whereas the day's questions would begin at level 1.
        Assert.Equal(3, Gameplay.currentLevel);
    }

    /// <summary>
    /// Without these two rules a player could study the question while the clock stands, or restart
    /// until the result is good.
    /// </summary>
    [Fact]
    public void A_pause_hides_the_question_of_the_first_try_and_a_restart_from_it_is_a_further_try_as_practice()
    {
        using var h = Harness();
        var gp = StartFromHome(h);
        h.WaitForQuestion(gp);
        // Taken before the pause, so that the same tile can be checked once the pause is up.
        var tile = Gameplay.numsOnTable[0];
        h.PressKey(Sumora.Platform.Input.Key.Escape);
        Assert.False(tile.ActiveInHierarchy, "The day's question showed under the pause.");
        h.Click("Pause restart");
        h.WaitForScene("Gameplay");
        var again = h.Engine.FindAll<Gameplay>().Single();
        Assert.NotSame(gp, again);
        var daily = again.GetComponent<DailyRun>()!;
        // The restart keeps the challenge's date, so the questions stay the day's, but the claim
        // was spent by the first try.
        Assert.NotNull(daily.Date);
        Assert.False(daily.CountsForTheDay);
    }
}
