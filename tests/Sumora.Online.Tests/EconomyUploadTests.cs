/*
 * Each test logs a new player in on the Home scene, changes the stock through a run, a purchase or
 * an ad reward, lets the requests finish and compares the backend's statistics with the expected
 * numbers. The stock lives in static fields of GameController, so a test sets it there and saves
 * it with SavePlayer before the step under test. Where spending matters, the starting stock is
 * uploaded first, so that the backend holds an older, higher number which a wrong fetch could
 * bring back.
 */
using Sumora.Game;
using Sumora.Game.Menus;
using Sumora.Game.Online;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform.Input;

namespace Sumora.Online.Tests;

// What the economy changes reaches the backend of a logged-in player: the end of a run and the
// inventory's purchases upload, so a later fetch does not hand spent stock back.
public sealed class EconomyUploadTests : IAsyncLifetime
{
    private readonly OnlineHarness game = new();

    public Task InitializeAsync() => game.InitializeAsync();
    public Task DisposeAsync() => game.DisposeAsync();

    private void LogInAtHome(string name)
    {
        // The flag is static and may still be true from an earlier scene; without the reset, a
        // later wait for the fade-in could end too early.
        SceneChanger.fadeinComplete = false;
        game.Driver.Open("Home");
        game.Driver.Step();
        PlayFabController.RecordLogin(game.LogIn(name));
    }

    /// <summary>
    /// Mode, practice and level are static and must be set before the scene opens. The welcome
    /// popup is marked as seen so that it does not stand in front of the run.
    /// </summary>
    private Gameplay OpenRun(string mode, bool practice, int level = 1)
    {
        GameBoot.EnsureLevelData(game.Engine);
        GameController.gameMode = mode;
        GameController.practiceMode = practice;
        GameController.level = level;
        game.Preferences.SetInt(GameController.welcomePopupKey, 1);
        game.Driver.Open("Gameplay");
        game.Driver.Step();
        return game.Engine.FindAll<Gameplay>().Single();
    }

    private void EndRun(Gameplay gp)
    {
        gp.OnGameOver();
        game.Driver.Step();
        // The second Settle is for requests that start only when the answers of the first round
        // are in, such as a fetch after an upload.
        game.Settle();
        game.Settle();
    }

    [Theory]
    [InlineData(GameController.NumbersMode, "numbersPts", "numbersQs", "weeklyNumbersPts", "weeklyNumbersQs")]
    [InlineData(GameController.SignsMode, "signsPts", "signsQs", "weeklySignsPts", "weeklySignsQs")]
    public void A_ranked_game_over_sends_the_raised_records_and_the_paid_coins(string mode, string pts, string qs, string weeklyPts, string weeklyQs)
    {
        LogInAtHome("Rae");
        GameController.numCoins = 7;
        SaveSystem.SavePlayer(game.Engine);
        var gp = OpenRun(mode, practice: false);
        if (mode == GameController.NumbersMode) (GameController.currNumbersPts, GameController.currNumbersQs) = (240, 3);
        else (GameController.currSignsPts, GameController.currSignsQs) = (240, 3);
        // The fraction is deliberate: 7 coins plus 2.6 earned make 9.6, and the backend is
        // expected to hold 10, so a payment cut down to whole coins would fail.
        Gameplay.coinsEarned = 2.6f;

        EndRun(gp);

        var stored = game.BackendStatistics();
        // A new player has no earlier records, so the run's 240 points and 3 questions become both
        // the all-time and the weekly values.
        Assert.Equal((240, 3, 240, 3, 10), (stored[pts], stored[qs], stored[weeklyPts], stored[weeklyQs], stored["numCoins"]));
        Assert.Equal(1, game.Preferences.GetInt(GameController.lastUploadSuccessfulKey));
    }

    [Fact]
    public void A_reveal_spent_in_a_practice_run_stays_spent_after_the_fetch_that_follows()
    {
        LogInAtHome("Sol");
        GameController.numReveals = 3;
        SaveSystem.SavePlayer(game.Engine);
        PlayFabController.PFController!.StartCloudUpdatePlayerStats();
        game.Settle();
        game.Settle();
        // This makes sure the backend really holds 3; otherwise the final check could not tell a
        // reveal that stayed spent from one that was never uploaded.
        Assert.Equal(3, game.BackendStatistics()["numReveals"]);

        var gp = OpenRun(GameController.NumbersMode, practice: true, level: 3);
        // The reveal button needs a built question to work on, so the click waits for the slots
        // and the numbers on the table.
        Assert.True(game.Driver.StepUntil(() => Gameplay.slots.Count == 3 && Gameplay.numsOnTable.Count > 0, 600), "No question was built.");
        game.Driver.StepSeconds(0.5);
        game.Driver.Click(game.Engine.Find("Reveal button")!);
        Assert.Equal(2, GameController.numReveals);

        EndRun(gp);

        Assert.Equal(2, game.BackendStatistics()["numReveals"]);
        // The backend's 2 shows that the upload went out, and the local 2 shows that the fetch did
        // not restore the 3.
        Assert.Equal(2, GameController.numReveals);
    }

    [Theory]
    [InlineData("Buy reveal button", 1, 0)]
    [InlineData("Buy discard button", 0, 1)]
    public void A_purchase_with_coins_reaches_the_backend(string button, int reveals, int discards)
    {
        LogInAtHome("Tam");
        GameController.numCoins = 12;
        SaveSystem.SavePlayer(game.Engine);
        // Puts the 12 coins on the backend before the purchase, so the 7 found later must come
        // from the purchase's own upload.
        PlayFabController.PFController!.StartCloudUpdatePlayerStats();
        game.Settle();
        game.Settle();
        // The menu has faded in; Esc closes the daily gift that a first launch offers.
        Assert.True(game.Driver.StepUntil(() => GameController.dataLoaded && SceneChanger.fadeinComplete, 600), "The main menu did not come up.");
        game.Driver.Input.PressKey(Key.Escape);
        game.Driver.Step();
        game.Driver.Click(game.Engine.Find("Stock")!);
        game.Driver.Step(2);

        game.Driver.Click(game.Engine.Find(button)!);
        game.Settle();
        game.Settle();

        var stored = game.BackendStatistics();
        // Either item costs 5 coins: 12 become 7, and only the stock of the pressed button rises
        // by one.
        Assert.Equal((7, reveals, discards), (stored["numCoins"], stored["numReveals"], stored["numDiscards"]));
        Assert.Equal((7, reveals, discards), (GameController.numCoins, GameController.numReveals, GameController.numDiscards));
    }

    [Theory]
    [InlineData("coins", 22, 0)]
    [InlineData("reveals", 12, 2)]
    public void An_ads_reward_is_kept_and_reaches_the_backend(string reward, int coins, int reveals)
    {
        LogInAtHome("Ume");
        GameController.numCoins = 12;
        SaveSystem.SavePlayer(game.Engine);
        // Waits for the loaded data as well as the fade-in, so that loading cannot run over the
        // reward given below.
        Assert.True(game.Driver.StepUntil(() => GameController.dataLoaded && SceneChanger.fadeinComplete, 600), "The main menu did not come up.");
        var inventory = game.Engine.FindAll<Game.Economy.InventoryMenu>().Single();
        // What the panel's rewarded ad hands over when the player has watched it to its reward.
        inventory.currAdPowerup = reward;
        inventory.OnAdComplete();
        game.Settle();
        game.Settle();

        // The coin reward adds 10, from 12 to 22; the reveal reward adds 2 and leaves the 12 coins
        // alone.
        Assert.Equal((coins, reveals), (GameController.numCoins, GameController.numReveals));
        var stored = game.BackendStatistics();
        Assert.Equal((coins, reveals), (stored["numCoins"], stored["numReveals"]));
    }
}
