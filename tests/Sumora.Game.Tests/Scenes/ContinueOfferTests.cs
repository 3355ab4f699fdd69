/*
 * Follows a ranked run from its first lost question through the offer to continue it for a
 * rewarded ad. LoseFirstQuestion plays up to the moment after the time-up animation, and each test
 * then takes one way on: waiting, watching the ad, closing it early, or having no ad to show. The
 * outcome is read from the continue prompt, the game over menu and the static counters of
 * GameController. As those statics are shared, the helper sets the points it needs for every run.
 */
using Sumora.Game.Economy;
using Sumora.Game.Play;
using Sumora.Game.State;

namespace Sumora.Game.Tests.Scenes;

public class ContinueOfferTests
{
    /// <summary>
    /// Lets the clock run out on the first question and returns the harness still open, so each
    /// caller must dispose it. The record is set before the run starts, the run's own points only
    /// once the first question is there.
    /// </summary>
    private static (GameHarness, Gameplay, ContinuePrompt) LoseFirstQuestion(bool fill = true, int runPoints = 0, int record = 0, string mode = GameController.NumbersMode)
    {
        var h = new GameHarness();
        // Has to precede the start of the run: with no fill, the scene must find no loaded ad when
        // the question is lost.
        h.Ads.Fill = fill;
        // The other mode's record and points are set apart, so that reading them is seen.
        var numbers = mode == GameController.NumbersMode;
        (GameController.numbersPts, GameController.signsPts) = numbers ? (record, 9999) : (9999, record);
        var gp = h.StartRun(mode, practice: false);
        h.WaitForQuestion(gp);
        (GameController.currNumbersPts, GameController.currSignsPts) = numbers ? (runPoints, 7777) : (7777, runPoints);
        Assert.True(h.Driver.StepUntil(() => gp.ansIncorrect!.ActiveSelf, 60 * 12), "The clock did not run out.");
        Assert.True(h.Driver.StepUntil(() => !gp.ansIncorrect!.ActiveSelf, 200), "The time-up animation did not end.");
        // One more frame lets whatever follows the animation, the offer or the game over screen,
        // come up.
        h.Driver.Step();
        return (h, gp, gp.continuePrompt!.GetComponent<ContinuePrompt>()!);
    }

    /// <summary>
    /// 120 points against a record of 200 are 200 - 120 = 80 short; 250 already beat it. Exactly
    /// 200 is neither short nor higher, so no incentive shows. Where the last value is null the
    /// text is not checked.
    /// </summary>
    [Theory]
    [InlineData(GameController.NumbersMode, 120, 200, true, false, "80")]
    [InlineData(GameController.NumbersMode, 250, 200, false, true, null)]
    [InlineData(GameController.NumbersMode, 200, 200, false, false, null)]
    [InlineData(GameController.SignsMode, 120, 200, true, false, "80")]
    [InlineData(GameController.SignsMode, 250, 200, false, true, null)]
    public void The_offer_shows_the_run_and_its_incentive(string mode, int points, int record, bool newRecord, bool higher, string? shortBy)
    {
        var (h, gp, prompt) = LoseFirstQuestion(runPoints: points, record: record, mode: mode);
        // The helper made the harness, so its disposal at the end of the test is tied to this
        // variable.
        using var _ = h;
        Assert.True(gp.continuePrompt!.ActiveSelf);
        Assert.Equal(points.ToString(), prompt.scoreText!.Text);
        Assert.Equal(newRecord, prompt.newRecordIncentive!.ActiveSelf);
        Assert.Equal(higher, prompt.higherRecordIncentive!.ActiveSelf);
        if (shortBy != null) Assert.Equal(shortBy, prompt.pointsShortText!.Text);
    }

    [Fact]
    public void Doing_nothing_for_five_seconds_ends_the_run_while_the_bar_empties()
    {
        var (h, gp, prompt) = LoseFirstQuestion();
        using var _ = h;
        // Kept to show that the question's clock stands still while the offer counts its own five
        // seconds.
        var clock = gp.timeRemaining;
        h.Driver.StepSeconds(2.5);
        // Half of the five seconds have gone, so the bar should be near 0.5; the margin allows for
        // whole frames.
        Assert.InRange(prompt.countDownSlider!.Value, 0.45f, 0.55f);
        Assert.Equal(clock, gp.timeRemaining);
        // 2.5 + 2.6 = 5.1 seconds, just past the end of the offer.
        h.Driver.StepSeconds(2.6);
        Assert.False(gp.continuePrompt!.ActiveSelf);
        Assert.True(gp.gameOverMenu!.ActiveSelf);
        Assert.Equal(0, GameController.numDeaths);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Watching_the_ad_to_its_reward_continues_with_a_new_question_and_the_next_loss_ends_the_run(bool adReadyAgain)
    {
        var (h, gp, prompt) = LoseFirstQuestion();
        using var _ = h;
        var behind = gp.expItems.ToList();
        h.Driver.Click(h.Engine.Find("Continue button")!);
        var ad = h.Ads.Rewarded.Single();
        Assert.True(ad.Showing);
        Assert.False(prompt.AdLoading!.ActiveSelf);
        ad.WatchToTheEnd();
        Assert.True(prompt.countDownContainer!.ActiveSelf);
        // Taken as soon as the ad has paid out, before the countdown runs: the new question is
        // already laid out by then, and the comparison further down shows that the countdown does
        // not replace it.
        var played = gp.expItems.ToList();
        var shown = new List<string>();
        while (gp.continuePrompt!.ActiveSelf && shown.Count < 400)
        {
            h.Driver.Step();
            // Notes a text only when it differs from the last one noted, so the many frames that
            // show "3" give one entry.
            if (prompt.countDownContainer.ActiveSelf && (shown.Count == 0 || shown[^1] != prompt.countDownTimer!.Text)) shown.Add(prompt.countDownTimer!.Text);
        }
        Assert.Equal(new[] { "3", "2", "1", "0" }, shown.Take(4));
        Assert.False(gp.gameOverMenu!.ActiveSelf);
        h.WaitForQuestion(gp);
        Assert.All(behind, o => Assert.True(o.IsDestroyed));
        Assert.Equal(played, gp.expItems);
        // The tolerance covers the frames that pass between the start of the clock and this check.
        Assert.Equal(Gameplay.levelTime, gp.timeRemaining, 0.2f);

        // A run is continued once, whether or not another ad has loaded since.
        if (adReadyAgain) VideoAdScript.videoAdLoaded = true;
        Assert.True(h.Driver.StepUntil(() => gp.ansIncorrect!.ActiveSelf, 60 * 12));
        Assert.True(h.Driver.StepUntil(() => gp.gameOverMenu.ActiveSelf, 200));
        Assert.False(gp.continuePrompt.ActiveSelf);
    }

    [Fact]
    public void While_the_ad_plays_the_offer_is_gone_and_its_five_seconds_stand_still()
    {
        var (h, gp, prompt) = LoseFirstQuestion();
        using var _ = h;
        h.Driver.StepSeconds(1);
        h.Driver.Click(h.Engine.Find("Continue button")!);
        var ad = h.Ads.Rewarded.Single();
        Assert.True(ad.Showing);
        Assert.False(prompt.contPrompt!.ActiveSelf);
        Assert.False(prompt.continueBtn!.Interactable);
        // With the second before the click this makes seven, more than the offer's five, so a
        // countdown still running behind the ad would have ended the run.
        h.Driver.StepSeconds(6);
        Assert.False(gp.gameOverMenu!.ActiveSelf);
        Assert.Equal(1, GameController.numDeaths);
        ad.WatchToTheEnd();
        Assert.True(h.Driver.StepUntil(() => !gp.continuePrompt!.ActiveSelf, 400));
        Assert.False(gp.gameOverMenu.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_continue_control_clicks_only_while_effects_are_on(bool effects)
    {
        var (h, _, prompt) = LoseFirstQuestion();
        using var _ = h;
        // Switched after the scene is built, so the click has to go by the setting as it is at
        // that moment.
        GameController.useEffects = effects;
        h.Driver.Click(h.Engine.Find("Continue button")!);
        Assert.Equal(effects, prompt.btnSound!.IsPlaying);
    }

    [Fact]
    public void Closing_the_ad_early_shows_the_game_over_screen_at_once()
    {
        var (h, gp, _) = LoseFirstQuestion();
        using var __ = h;
        h.Driver.Click(h.Engine.Find("Continue button")!);
        h.Ads.Rewarded.Single().CloseEarly();
        // No frame is stepped after the ad closes, so the screen must change within the closing
        // call itself.
        Assert.True(gp.gameOverMenu!.ActiveSelf);
        Assert.False(gp.continuePrompt!.ActiveSelf);
        Assert.Equal(0, GameController.numDeaths);
    }

    [Fact]
    public void Accepting_when_the_ad_is_gone_shows_the_failure_for_three_seconds_then_the_game_over_screen()
    {
        var (h, gp, prompt) = LoseFirstQuestion();
        using var _ = h;
        // The class-wide flag says loaded, but this scene's ad has not loaded anything.
        h.Ads.Fill = false;
        // With filling off this load brings nothing. The flag is set only after it and a frame
        // have passed, so that the click meets a flag that says yes and an ad that is empty.
        h.Ads.Rewarded.Single().Load();
        h.Driver.Step();
        VideoAdScript.videoAdLoaded = true;
        h.Driver.Click(h.Engine.Find("Continue button")!);
        Assert.True(prompt.AdFailed!.ActiveSelf);
        Assert.False(prompt.contPrompt!.ActiveSelf);
        // 2.8 seconds fall short of the three and 2.8 + 0.4 = 3.2 exceed them, which pins the
        // moment from both sides.
        h.Driver.StepSeconds(2.8);
        Assert.False(gp.gameOverMenu!.ActiveSelf);
        h.Driver.StepSeconds(0.4);
        Assert.True(gp.gameOverMenu.ActiveSelf);
        Assert.False(gp.continuePrompt!.ActiveSelf);
    }

    [Fact]
    public void Without_a_loaded_ad_the_offer_is_never_shown()
    {
        var (h, gp, _) = LoseFirstQuestion(fill: false);
        using var __ = h;
        Assert.False(gp.continuePrompt!.ActiveSelf);
        Assert.True(gp.gameOverMenu!.ActiveSelf);
    }
}
