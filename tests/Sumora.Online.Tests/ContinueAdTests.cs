/*
 * One ranked question is lost on purpose, the continue offer is taken, and the house ad is watched
 * to its reward and closed by clicks. Along the way the test compares the question's clock and
 * expression items before the ad, behind the countdown and after it. The mode, level and reward
 * flags are static fields, so the setup has to assign them before the Gameplay scene opens.
 */
using Sumora.Game;
using Sumora.Game.Economy;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Ads;

namespace Sumora.Online.Tests;

// The continue offer of a ranked run with the house ad the game really shows, watched through
// the pointer as a player does.
public sealed class ContinueAdTests : IAsyncLifetime
{
    private readonly OnlineHarness game = new();

    public async Task InitializeAsync()
    {
        await game.InitializeAsync();
        // The engine exists only after the harness has started, so the ad units are put to the
        // game's default values here and not in a constructor.
        foreach (var unit in new[] { VideoAdScript.AdUnitSetting, InterstitialScript.AdUnitSetting, PowerupAdScript.AdUnitSetting })
            game.Engine.Settings.Set(unit, GameSettings.Defaults[unit]);
    }

    public Task DisposeAsync() => game.DisposeAsync();

    private Gameplay LoseTheFirstQuestion()
    {
        GameController.gameMode = GameController.NumbersMode;
        GameController.practiceMode = false;
        GameController.level = 1;
        game.Preferences.SetInt(GameController.welcomePopupKey, 1);
        game.Driver.Open("Gameplay");
        game.Driver.Step();
        var gp = game.Engine.FindAll<Gameplay>().Single();
        // The ad has to be loaded before the loss, so that the offer which follows has something
        // to play.
        game.Pump(() => VideoAdScript.videoAdLoaded);
        Assert.True(game.Driver.StepUntil(() => gp.ansIncorrect!.ActiveSelf, 60 * 16), "The clock did not run out.");
        Assert.True(game.Driver.StepUntil(() => gp.continuePrompt!.ActiveSelf, 200), "The continue offer did not come.");
        return gp;
    }

    [Fact]
    public void The_game_waits_behind_the_ad_and_the_question_shown_behind_the_countdown_is_the_one_played()
    {
        var gp = LoseTheFirstQuestion();
        var prompt = gp.continuePrompt!.GetComponent<ContinuePrompt>()!;
        game.Driver.Click(game.Driver.Find("Continue button"));
        var overlay = game.Engine.FindAll<HouseAdOverlay>().Single();
        game.Pump(() => overlay.State != HouseAdOverlay.Phase.Starting);

        // Taken once the ad has left its starting phase and compared after more than five stepped
        // seconds, which shows that the question's clock stands still behind the ad.
        var clock = gp.timeRemaining;
        game.Driver.StepSeconds(3.2);
        game.Pump(() => overlay.State is HouseAdOverlay.Phase.Rewarded or HouseAdOverlay.Phase.Failed);
        Assert.Equal(HouseAdOverlay.Phase.Rewarded, overlay.State);
        game.Driver.StepSeconds(2);
        Assert.True(ContinuePrompt.playerEarnedReward);
        Assert.False(prompt.countDownContainer!.ActiveSelf);
        Assert.Equal(ContinuePrompt.CountdownSeconds, prompt.countDownTime);
        Assert.Equal(clock, gp.timeRemaining);
        Assert.False(gp.gameOverMenu!.ActiveSelf);
        Assert.Single(game.Engine.FindAll<HouseAdOverlay>());

        game.Driver.Click(overlay.CloseButton);
        Assert.True(prompt.countDownContainer.ActiveSelf);
        // ToList takes a copy; comparing the live list with itself would pass even if the question
        // were replaced.
        var behind = gp.expItems.ToList();
        Assert.NotEmpty(behind);
        var shown = new List<string>();
        while (gp.continuePrompt!.ActiveSelf && shown.Count < 10)
        {
            game.Driver.Step();
            Assert.Equal(behind, gp.expItems);
            var text = prompt.countDownTimer!.Text;
            // A text is recorded only when it differs from the last one, so the many steps that
            // show "3" count once and the list ends as 3, 2, 1, 0.
            if (prompt.countDownContainer.ActiveSelf && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
        }
        Assert.Equal(["3", "2", "1", "0"], shown);
        Assert.All(behind, o => Assert.False(o.IsDestroyed));
        // The player gets the full time again once the prompt closes; the tolerance leaves room
        // for the step in which it closes.
        Assert.Equal(Gameplay.levelTime, gp.timeRemaining, 0.05f);
        Assert.False(gp.gameOverMenu.ActiveSelf);

        game.Driver.StepSeconds(1);
        // One second later the clock is one second lower, so it really runs again.
        Assert.Equal(Gameplay.levelTime - 1, gp.timeRemaining, 0.1f);
        Assert.Equal(behind, gp.expItems);
    }
}
