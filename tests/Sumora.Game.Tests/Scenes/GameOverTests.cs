/*
 * Ends runs in the headless game and checks what the game-over screen pays, records, shows and
 * offers: coins, records, the practice report, retries, the rating prompt and interstitial ads. A
 * test builds a GameHarness, sets static GameController fields or stored dates, opens the play
 * scene with StartRun and hands the Gameplay to EndRun, which returns the GameOver component to
 * inspect. Order matters: the harness constructor resets the shared state, so starting values must
 * be set after it, while the results of a run go into EndRun's callback, just before the run ends.
 */
using Sumora.Game.Economy;
using Sumora.Game.Menus;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform.Tests.Net;

namespace Sumora.Game.Tests.Scenes;

public class GameOverTests
{
    /// <summary>Ends a run at once, as the round controller does, and lets the game-over screen set itself up.</summary>
    private static GameOver EndRun(GameHarness h, Gameplay gp, Action? beforeEnd = null)
    {
        // Runs after the play scene is up, so the values a test writes here are the ones
        // OnGameOver works from, not ones that starting the run could replace.
        beforeEnd?.Invoke();
        gp.OnGameOver();
        h.Driver.Step();
        // A set-up failure may end up as a log line instead of an exception, so the collected
        // lines are searched before a test trusts the screen.
        Assert.DoesNotContain(h.Logs.Lines, l => l.Message.Contains("failed in"));
        return gp.gameOverMenu!.GetComponent<GameOver>()!;
    }

    /// <summary>
    /// The two halves tell the rounding apart: 4.5 goes down to the even 4 (10 + 4 = 14) and 5.5
    /// goes up to the even 6 (10 + 6 = 16). Rounding halves up would show 5 for the first, and
    /// cutting off the fraction would show 5 for the second.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 10, 14, "4")]
    [InlineData(5.5f, 10, 16, "6")]
    public void A_ranked_run_pays_its_coins_rounded_halves_to_even(float earned, int before, int after, string shown)
    {
        using var h = new GameHarness();
        GameController.numCoins = before;
        var gp = h.StartRun(GameController.NumbersMode, practice: false);
        var go = EndRun(h, gp, () => Gameplay.coinsEarned = earned);
        Assert.Equal(after, GameController.numCoins);
        Assert.Equal(shown, go.coinsEarned!.Text);
        // Reads the file back from disk, so the payment must have been written by the game over
        // itself and not just held in GameController.
        Assert.Equal(after, SaveFile.TryRead(SaveSystem.FilePath(h.Engine), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)!.numCoins);
    }

    /// <summary>
    /// Brackets the price of a ranked retry, which is three coins: with 2 the button is disabled,
    /// with 3 it works and leaves 3 - 3 = 0. Each half has its own harness, whose constructor
    /// clears the static state the other half left behind.
    /// </summary>
    [Fact]
    public void Two_coins_disable_the_retry_and_three_allow_it_leaving_none()
    {
        using (var h = new GameHarness())
        {
            GameController.numCoins = 2;
            var go = EndRun(h, h.StartRun(GameController.SignsMode, practice: false));
            Assert.False(go.retryBtn!.Interactable);
            Assert.True(go.notEnoughCoins!.ActiveSelf);
            // Calls the handler directly, past the disabled button, to show that StartOver itself
            // also refuses when the coins fall short.
            go.StartOver();
            Assert.Equal(2, GameController.numCoins);
        }
        using (var h = new GameHarness())
        {
            GameController.numCoins = 3;
            var gp = h.StartRun(GameController.SignsMode, practice: false);
            var go = EndRun(h, gp);
            Assert.True(go.retryBtn!.Interactable);
            Assert.False(go.notEnoughCoins!.ActiveSelf);
            h.Driver.StepSeconds(0.5);
            h.Click("Play again button");
            Assert.Equal(0, GameController.numCoins);
            Assert.Equal(1, GameController.level);
            // The restart takes several frames; the count of consecutive games reaching 2 is the
            // sign that the play scene has started a second time.
            Assert.True(h.Driver.StepUntil(() => GameController.numConsecGames == 2, 120), "The play scene did not start again.");
        }
    }

    /// <summary>
    /// Each record is compared by itself. The run scores 320 points and 6 questions against an
    /// all-time 500 and 4 and a weekly 100 and 9, so one of each pair is beaten: 500 stays, 4
    /// becomes 6, 100 becomes 320 and 9 stays.
    /// </summary>
    [Theory]
    [InlineData(GameController.NumbersMode)]
    [InlineData(GameController.SignsMode)]
    public void A_ranked_run_raises_only_the_records_it_beats_and_shows_both(string mode)
    {
        using var h = new GameHarness();
        var numbers = mode == GameController.NumbersMode;
        // The other mode's records are set apart, so that showing or raising them is seen.
        (GameController.numbersPts, GameController.numbersQs, GameController.weeklyNumbersPts, GameController.weeklyNumbersQs) = numbers ? (500, 4, 100, 9) : (900, 90, 900, 90);
        (GameController.signsPts, GameController.signsQs, GameController.weeklySignsPts, GameController.weeklySignsQs) = numbers ? (900, 90, 900, 90) : (500, 4, 100, 9);
        var gp = h.StartRun(mode, practice: false);
        var go = EndRun(h, gp, () =>
        {
            if (numbers) (GameController.currNumbersPts, GameController.currNumbersQs) = (320, 6);
            else (GameController.currSignsPts, GameController.currSignsQs) = (320, 6);
        });
        // Both tuples keep the order all-time points, all-time questions, weekly points, weekly
        // questions, which the expected values below rely on.
        var mine = numbers
            ? (GameController.numbersPts, GameController.numbersQs, GameController.weeklyNumbersPts, GameController.weeklyNumbersQs)
            : (GameController.signsPts, GameController.signsQs, GameController.weeklySignsPts, GameController.weeklySignsQs);
        var other = numbers
            ? (GameController.signsPts, GameController.signsQs, GameController.weeklySignsPts, GameController.weeklySignsQs)
            : (GameController.numbersPts, GameController.numbersQs, GameController.weeklyNumbersPts, GameController.weeklyNumbersQs);
        Assert.Equal((500, 6, 320, 9), mine);
        Assert.Equal((900, 90, 900, 90), other);
        // The record column shows the all-time pair after it was raised, 500 and 6, not the weekly
        // 320 and 9; the current column shows the run's own 320 and 6.
        Assert.Equal(("500", "6", "320", "6"), (go.recordPtsText!.Text, go.recordQsText!.Text, go.currentPtsText!.Text, go.currentQsText!.Text));
        var saved = SaveFile.TryRead(SaveSystem.FilePath(h.Engine), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)!;
        Assert.Equal((500, 6), numbers ? (saved.numbersPts, saved.numbersQs) : (saved.signsPts, saved.signsQs));
        Assert.False(go.practiceStats!.ActiveSelf);
        Assert.True(go.statsPanel!.ActiveSelf);
        Assert.False(go.minus3Coins!.ActiveSelf);
    }

    /// <summary>
    /// The average is the total answer time over all ten questions, not over the correct ones: 32.5
    /// / 10 gives 3.25s and 50 / 10 gives 5s, both with 6 correct. Those two rows share a score, so
    /// their comments differ through the time alone. A run with nothing answered shows N/A instead
    /// of a zero average.
    /// </summary>
    [Theory]
    [InlineData(6, 32.5f, "6/10", "3.25s", "Good! See if you can increase your speed")]
    [InlineData(6, 50f, "6/10", "5s", "Great! See if you can get 10/10")]
    [InlineData(0, 0f, "0/10", "N/A", "Hey, try working through the lower levels first")]
    public void A_practice_run_shows_its_report(int correct, float total, string score, string avg, string comment)
    {
        using var h = new GameHarness();
        GameController.numCoins = 1;
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 2);
        // Lets the run build its first question before its counters are overwritten, so that they
        // describe a run already under way.
        h.WaitForQuestion(gp);
        var go = EndRun(h, gp, () =>
        {
            Gameplay.correctOutOf10 = correct;
            Gameplay.totalAnswerTime = total;
            GameController.practiceScore = 410;
        });
        Assert.Equal(10f, Gameplay.levelTime);
        Assert.Equal((score, avg, comment, "410"), (go.practiceScoreOutOf10!.Text, go.practiveAvgTime!.Text, go.practiceOverallComment!.Text, go.practicePts!.Text));
        Assert.True(go.practiceStats!.ActiveSelf);
        Assert.False(go.statsPanel!.ActiveSelf);
        Assert.False(go.coinsPanel!.ActiveSelf);
        // One coin would not pay for a ranked retry, so an enabled button and an unchanged balance
        // show that practice neither asks for coins nor pays any.
        Assert.True(go.retryBtn!.Interactable);
        Assert.Equal(1, GameController.numCoins);
    }

    /// <summary>
    /// The ranked row pays 5 - 3 = 2, while the practice rows keep their single coin. StartRun uses
    /// the level 4 passed to it for practice and sets 1 for a ranked run, hence the two levels
    /// expected after the restart.
    /// </summary>
    [Theory]
    [InlineData(true, "Play again button", 1, 1)]
    [InlineData(true, "Restart button", 1, 1)]
    [InlineData(false, "Play again button", 5, 2)]
    public void A_practice_retry_is_free_and_keeps_its_level_and_a_ranked_one_costs_three(bool practice, string control, int coins, int coinsAfter)
    {
        using var h = new GameHarness();
        GameController.numCoins = coins;
        var gp = h.StartRun(GameController.NumbersMode, practice, level: 4);
        h.WaitForQuestion(gp);
        // The restart control is pressed while the run is still going, so that row never passes
        // through a game over.
        if (control == "Play again button")
        {
            var go = EndRun(h, gp);
            Assert.False(go.notEnoughCoins!.ActiveSelf);
            Assert.True(go.retryBtn!.Interactable);
        }
        h.Driver.StepSeconds(0.5);
        h.Click(control);
        Assert.Equal(coinsAfter, GameController.numCoins);
        Assert.True(h.Driver.StepUntil(() => GameController.numConsecGames == 2, 120), "The play scene did not start again.");
        // Restarting loads the play scene anew, so the Gameplay has to be looked up again; the
        // earlier reference belongs to the finished run.
        gp = h.Engine.FindAll<Gameplay>().Single();
        h.WaitForQuestion(gp);
        Assert.Equal(practice ? 4 : 1, Gameplay.currentLevel);
        Assert.Equal(practice, GameController.practiceMode);
    }

    /// <summary>
    /// Stores the dates before the run starts, plays to a game over and returns whether the rating
    /// prompt is up. It may be called again on the same harness, where the preferences keep what
    /// the earlier game over stored.
    /// </summary>
    private static bool PromptAfter(GameHarness h, Action<Platform.App.IPreferences> dates)
    {
        dates(h.Preferences);
        var gp = h.StartRun(GameController.NumbersMode, practice: false);
        return EndRun(h, gp).ratePrompt!.ActiveSelf;
    }

    [Fact]
    public void The_rating_prompt_comes_at_the_first_game_over_fourteen_days_after_the_first_launch()
    {
        // Taken once, so that the stored dates and the expected ones count from the same day.
        var today = PrefDates.Today;
        using (var h = new GameHarness())
            Assert.False(PromptAfter(h, p => PrefDates.StoreDate(p, GameController.firstLaunchKey, today.AddDays(-13))));
        using (var h = new GameHarness())
        {
            Assert.True(PromptAfter(h, p => PrefDates.StoreDate(p, GameController.firstLaunchKey, today.AddDays(-14))));
            // Showing the prompt stores the day it was shown. The second game over below finds
            // that date with no answer beside it, and the prompt stays away although the first
            // launch is still 14 days back.
            Assert.Equal(today, PrefDates.Read(h.Preferences, GameController.lastRatePromptKey, h.Engine.LoggerFor(GetType())));
            Assert.False(PromptAfter(h, _ => { }));
        }
    }

    /// <summary>
    /// The pause depends on the answer: 14 days after "maybe later", 45 after either rating answer.
    /// Prompt and answer get the same date, which is what lets the prompt return; the first launch
    /// lies 100 days back, so its own 14-day wait never decides a row.
    /// </summary>
    [Theory]
    [InlineData("MAYBE_LATER_CLICKED_DATE", 14, true)]
    [InlineData("MAYBE_LATER_CLICKED_DATE", 13, false)]
    [InlineData("RATE_BUTTON_CLICKED_DATE", 45, true)]
    [InlineData("RATE_BUTTON_CLICKED_DATE", 44, false)]
    [InlineData("RATE_GIVEN_CLICKED_DATE", 45, true)]
    [InlineData("RATE_GIVEN_CLICKED_DATE", 30, false)]
    public void An_answer_on_the_day_of_the_prompt_brings_it_back_after_its_pause(string answerKey, int daysSincePrompt, bool shown)
    {
        var today = PrefDates.Today;
        using var h = new GameHarness();
        Assert.Equal(shown, PromptAfter(h, p =>
        {
            PrefDates.StoreDate(p, GameController.firstLaunchKey, today.AddDays(-100));
            PrefDates.StoreDate(p, GameController.lastRatePromptKey, today.AddDays(-daysSincePrompt));
            PrefDates.StoreDate(p, answerKey, today.AddDays(-daysSincePrompt));
        }));
    }

    [Fact]
    public void An_answer_on_a_later_day_ends_the_repeats_and_each_answer_clears_the_other_two()
    {
        var today = PrefDates.Today;
        using var h = new GameHarness();
        // The answer came ten days after the prompt, 50 days ago against 60. Both dates are far
        // past the 14-day pause, so it is the differing days that keep the prompt away.
        Assert.False(PromptAfter(h, p =>
        {
            PrefDates.StoreDate(p, GameController.firstLaunchKey, today.AddDays(-100));
            PrefDates.StoreDate(p, GameController.lastRatePromptKey, today.AddDays(-60));
            PrefDates.StoreDate(p, GameController.maybeLaterClickedKey, today.AddDays(-50));
        }));
        var go = h.Engine.FindAll<GameOver>().Single();
        // The three handlers are called directly, since the prompt is not up to be clicked. Each
        // one must store its own key and remove the one left by the call before.
        go.RateGame();
        Assert.Equal(["market://details?id=" + h.Engine.App.Identifier], h.Driver.App.OpenedUrls);
        Assert.True(h.Preferences.HasKey(GameController.rateBtnClickedKey));
        Assert.False(h.Preferences.HasKey(GameController.maybeLaterClickedKey));
        go.AlreadyRated();
        Assert.True(h.Preferences.HasKey(GameController.rateGivenClickedKey));
        Assert.False(h.Preferences.HasKey(GameController.rateBtnClickedKey));
        go.MaybeLater();
        Assert.Equal(today, PrefDates.Read(h.Preferences, GameController.maybeLaterClickedKey, h.Engine.LoggerFor(GetType())));
        Assert.False(h.Preferences.HasKey(GameController.rateGivenClickedKey));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rating_prompt_closes_with_its_own_control_and_the_main_menu_control_goes_home(bool effects)
    {
        using var h = new GameHarness();
        GameController.useEffects = effects;
        // Twenty days is past the 14-day wait, so the prompt is up at this first game over.
        PrefDates.StoreDate(h.Preferences, GameController.firstLaunchKey, PrefDates.Today.AddDays(-20));
        var go = EndRun(h, h.StartRun(GameController.NumbersMode, practice: false));
        Assert.True(go.ratePrompt!.ActiveSelf);
        h.Driver.StepSeconds(0.5);
        h.Click("Maybe later button");
        Assert.Equal(effects, go.btnSound!.IsPlaying);
        // Answering does not close the prompt; it stays until its close control is pressed, and
        // only then is the main menu button clicked.
        Assert.True(go.ratePrompt.ActiveSelf);
        h.Click("Close rate prompt button");
        Assert.False(go.ratePrompt.ActiveSelf);
        h.Driver.StepSeconds(0.5);
        h.Click("Main menu button");
        Assert.Equal(effects, go.btnSound.IsPlaying);
        h.WaitForScene(Sumora.Game.Scenes.HomeSceneBuilder.SceneName);
    }

    [Theory]
    [InlineData("Play again button", true)]
    [InlineData("Rate button", true)]
    [InlineData("Already rated button", true)]
    [InlineData("Close rate prompt button", true)]
    [InlineData("Play again button", false)]
    [InlineData("Rate button", false)]
    public void Each_control_of_the_game_over_screen_clicks_only_while_effects_are_on(string control, bool effects)
    {
        using var h = new GameHarness();
        // Enough for the three-coin retry, since a disabled retry button could not show whether a
        // press clicks.
        GameController.numCoins = 5;
        GameController.useEffects = effects;
        // The rating prompt's controls need the prompt, which lies over the screen's own.
        var ratingPrompt = control != "Play again button";
        // A first launch 20 days ago brings the prompt up, and one of today keeps it away.
        PrefDates.StoreDate(h.Preferences, GameController.firstLaunchKey, PrefDates.Today.AddDays(ratingPrompt ? -20 : 0));
        var go = EndRun(h, h.StartRun(GameController.NumbersMode, practice: false));
        Assert.Equal(ratingPrompt, go.ratePrompt!.ActiveSelf);
        h.Driver.StepSeconds(0.5);
        h.Click(control);
        Assert.Equal(effects, go.btnSound!.IsPlaying);
    }

    [Fact]
    public void The_interstitial_shows_at_the_first_third_sixth_and_ninth_game_over()
    {
        using var h = new GameHarness();
        using var probe = new LoopbackServer(_ => new ServerReply(200, "OK", []));
        // The harness points the probe at a closed port, which counts as no connection and stops
        // ads from being requested, so a local server that answers 200 takes its place.
        h.Engine.Settings.Set(BackgroundRunning.ProbeUrlSetting, probe.Url("/probe"));
        var shownAt = new List<int>();
        // All nine runs share one harness, because the game's own count of game overs has to carry
        // on from run to run. Practice mode keeps coins out of it.
        for (int run = 1; run <= 9; run++)
        {
            var gp = h.StartRun(GameController.SignsMode, practice: true, level: 1);
            var script = h.Engine.FindAll<InterstitialScript>().Single();
            Assert.True(h.PumpUntil(() => script.interstitial is { IsLoaded: true }), $"Run {run}: no interstitial was loaded.");
            var ad = (ScriptedInterstitial)script.interstitial!;
            EndRun(h, gp);
            // The rule only sets how long to wait: up to 5 seconds where an ad is due, and 1.2
            // where the wait has to show that none comes. What is recorded is whether the ad
            // really showed, so the rule cannot confirm itself.
            h.PumpUntil(() => ad.Shows > 0, GameOverRules.InterstitialDue(run) ? 5 : 1.2);
            if (ad.Shows > 0) { shownAt.Add(run); ad.Close(); Assert.True(ad.Disposed); }
        }
        Assert.Equal(new[] { 1, 3, 6, 9 }, shownAt);
    }

    [Fact]
    public void Without_a_connection_no_interstitial_is_requested()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.SignsMode, practice: true, level: 1);
        // The condition is never true, so this just runs frames for half a second of real time,
        // enough for a probe to be refused and for a wrong request to appear.
        h.PumpUntil(() => false, 0.5);
        EndRun(h, gp);
        h.PumpUntil(() => false, 1);
        Assert.Empty(h.Ads.Interstitials);
    }
}
