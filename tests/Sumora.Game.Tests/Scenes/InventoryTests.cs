/*
 * Drives the inventory panel through the pointer and checks purchases, rewarded ads and the
 * notices that hide by themselves. OpenInventory saves a coin balance, opens the main menu and
 * then the panel, while FreshHome stops at the menu with the panel unopened. Tests then click
 * controls, play the scripted ad to its end or close it early, and step game time to just before
 * and just after a notice should hide. Results are read from the static GameController counts, the
 * panel's labels and, for coins, the save file.
 */
using Sumora.Game.Economy;
using Sumora.Game.Menus;
using Sumora.Game.State;
using Sumora.Platform.Input;

namespace Sumora.Game.Tests.Scenes;

public class InventoryTests
{
    /// <summary>
    /// The caller owns the returned harness and must dispose it, which is why the tests put it
    /// straight into a using variable.
    /// </summary>
    private static (GameHarness, InventoryMenu) OpenInventory(int coins, bool fill = true)
    {
        var h = new GameHarness();
        // Set before the menu opens, because the ad is requested while the menu comes up; a later
        // change affects just the next load.
        h.Ads.Fill = fill;
        GameController.numCoins = coins;
        SaveSystem.Configure(h.Engine, h.Engine.LoggerFor(typeof(InventoryTests)));
        // Saves the balance first, so that the save file and the static count agree when the menu
        // opens.
        SaveSystem.SavePlayer(h.Engine);
        h.OpenHome();
        // Closes the daily gift, which would otherwise lie between the pointer and the menu's
        // buttons.
        h.PressKey(Key.Escape);
        h.Click("Stock");
        var inv = h.Engine.FindAll<InventoryMenu>().Single();
        Assert.True(inv.GameObject.ActiveSelf);
        h.Driver.Step(2);
        return (h, inv);
    }

    private static int SavedCoins(GameHarness h) => SaveFile.TryRead(SaveSystem.FilePath(h.Engine), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)!.numCoins;

    /// <summary>
    /// A reveal costs five coins, so 4 leaves both counts alone and 5 ends at 0 coins and 1 reveal.
    /// The pop-up is still up at 1.4 seconds and gone at 1.6, which puts its end between the two.
    /// </summary>
    [Fact]
    public void Four_coins_buy_nothing_and_five_buy_a_reveal_with_a_pop_up_for_one_and_a_half_seconds()
    {
        var (h, inv) = OpenInventory(4);
        using var _ = h;
        Assert.Equal(("4", "0", "0"), (inv.numCoins!.Text, inv.numReveals!.Text, inv.numDiscards!.Text));
        h.Click("Buy reveal button");
        Assert.True(inv.notEnoughCoins!.ActiveSelf);
        Assert.Equal((4, 0), (GameController.numCoins, GameController.numReveals));
        h.Driver.StepSeconds(1.6);
        Assert.False(inv.notEnoughCoins.ActiveSelf);

        GameController.numCoins = 5;
        h.Click("Buy reveal button");
        Assert.Equal((0, 1), (GameController.numCoins, GameController.numReveals));
        Assert.Equal("You just bought a Reveal!!", inv.rewardPopupText!.Text);
        Assert.Equal(0, SavedCoins(h));
        h.Driver.StepSeconds(1.4);
        Assert.True(inv.rewardPopup!.ActiveSelf);
        h.Driver.StepSeconds(0.2);
        Assert.False(inv.rewardPopup.ActiveSelf);
        h.Driver.Step();
        Assert.Equal("0", inv.numCoins!.Text);
        Assert.Equal("1", inv.numReveals!.Text);
    }

    [Theory]
    [InlineData("Buy reveal button", true)]
    [InlineData("Coins ad", true)]
    [InlineData("Buy discard button", false)]
    [InlineData("Reveals ad", false)]
    public void Each_control_of_the_panel_clicks_only_while_effects_are_on(string control, bool effects)
    {
        var (h, inv) = OpenInventory(12);
        using var _ = h;
        GameController.useEffects = effects;
        h.Click(control);
        Assert.Equal(effects, inv.btnSound!.IsPlaying);
    }

    /// <summary>
    /// Each purchase schedules its own hide 1.5 seconds later, and a second one does not put off
    /// the first. With purchases at 0 and 1 seconds, the pop-up is gone at 1.55, not at 2.5. The
    /// coins go 12 - 5 - 5 = 2.
    /// </summary>
    [Fact]
    public void Two_purchases_a_second_apart_each_take_five_coins_and_the_first_hide_closes_the_pop_up()
    {
        var (h, inv) = OpenInventory(12);
        using var _ = h;
        h.Click("Buy discard button");
        Assert.Equal("You just bought a Discard!!", inv.rewardPopupText!.Text);
        h.Driver.StepSeconds(1);
        h.Click("Buy discard button");
        Assert.Equal((2, 2), (GameController.numCoins, GameController.numDiscards));
        Assert.Equal(("2", "2"), (inv.numCoins!.Text, inv.numDiscards!.Text));
        h.Driver.StepSeconds(0.55);
        Assert.False(inv.rewardPopup!.ActiveSelf);
    }

    [Theory]
    [InlineData("Coins ad", 10, 0, 0, "You've earned 10 coins!!")]
    [InlineData("Reveals ad", 0, 2, 0, "You've earned 2 reveals!!")]
    [InlineData("Discards ad", 0, 0, 2, "You've earned 2 Discards!!")]
    public void An_ad_watched_to_its_reward_pays_once_and_the_offers_stay_hidden_afterwards(string offer, int coins, int reveals, int discards, string message)
    {
        var (h, inv) = OpenInventory(0);
        using var _ = h;
        Assert.True(inv.coinsAdPanel!.ActiveSelf);
        Assert.True(inv.revealsAdPanel!.ActiveSelf);
        Assert.True(inv.discardsAdPanel!.ActiveSelf);
        Assert.False(inv.noAdsNote!.ActiveSelf);
        h.Click(offer);
        // The unit id picks out the inventory's ad among the rewarded ads the game requests;
        // Single also fails the test if that ad were created twice.
        var ad = h.Ads.Rewarded.Single(a => a.AdUnitId == "house-powerup");
        Assert.True(ad.Showing);
        Assert.False(inv.adLoading!.ActiveSelf);
        ad.WatchToTheEnd();
        Assert.Equal((coins, reveals, discards), (GameController.numCoins, GameController.numReveals, GameController.numDiscards));
        Assert.Equal(message, inv.rewardPopupText!.Text);
        Assert.Equal(coins, SavedCoins(h));
        Assert.True(inv.rewardPopup!.ActiveSelf);
        h.Driver.StepSeconds(1.6);
        Assert.False(inv.rewardPopup.ActiveSelf);
        // Three seconds after the reward the offers are gone and the note stands in their place.
        // The counts are compared again to show that nothing was paid a second time in between.
        h.Driver.StepSeconds(1.4);
        Assert.False(inv.coinsAdPanel.ActiveSelf);
        Assert.False(inv.revealsAdPanel.ActiveSelf);
        Assert.False(inv.discardsAdPanel.ActiveSelf);
        Assert.True(inv.noAdsNote.ActiveSelf);
        Assert.Equal((coins, reveals, discards), (GameController.numCoins, GameController.numReveals, GameController.numDiscards));
    }

    /// <summary>
    /// Closing early is not a failure: no reveals are paid, and neither the loading nor the failure
    /// notice is left on the screen.
    /// </summary>
    [Fact]
    public void An_ad_closed_before_its_reward_pays_nothing()
    {
        var (h, inv) = OpenInventory(0);
        using var _ = h;
        h.Click("Reveals ad");
        h.Ads.Rewarded.Single(a => a.AdUnitId == "house-powerup").CloseEarly();
        Assert.Equal(0, GameController.numReveals);
        Assert.False(inv.adLoading!.ActiveSelf);
        Assert.False(inv.adFailed!.ActiveSelf);
    }

    [Fact]
    public void Asking_for_an_ad_that_is_not_ready_shows_the_failure_for_three_seconds()
    {
        var (h, inv) = OpenInventory(0, fill: false);
        using var _ = h;
        Assert.False(inv.coinsAdPanel!.ActiveSelf);
        Assert.True(inv.noAdsNote!.ActiveSelf);
        // Called directly because the offers are hidden without a loaded ad, leaving nothing to
        // click.
        inv.PlayAd("coins");
        Assert.False(inv.adLoading!.ActiveSelf);
        Assert.True(inv.adFailed!.ActiveSelf);
        h.Driver.StepSeconds(3.1);
        Assert.False(inv.adFailed.ActiveSelf);
    }

    /// <summary>
    /// Does the same preparation as OpenInventory but leaves the panel closed, for tests of what
    /// the main menu shows by itself.
    /// </summary>
    private static MainMenu FreshHome(GameHarness h, int coins)
    {
        GameController.numCoins = coins;
        SaveSystem.Configure(h.Engine, h.Engine.LoggerFor(typeof(InventoryTests)));
        SaveSystem.SavePlayer(h.Engine);
        var menu = h.OpenHome();
        h.PressKey(Key.Escape);
        return menu;
    }

    [Fact]
    public void The_coins_prompts_video_plays_from_a_menu_whose_inventory_was_never_opened()
    {
        using var h = new GameHarness();
        var menu = FreshHome(h, 0);
        // With 0 coins a ranked game cannot start, so this press brings up the coins prompt that
        // holds the video button.
        h.Click("Missing Numbers button");
        h.Driver.Step();
        Assert.True(menu.coinsPromptAdBtn!.ActiveInHierarchy);
        h.Click("Coins ad button");
        var inv = h.Engine.FindAll<InventoryMenu>().Single();
        var ad = h.Ads.Rewarded.Single(a => a.AdUnitId == "house-powerup");
        Assert.True(ad.Showing);
        Assert.False(inv.adFailed!.ActiveSelf);
        Assert.False(menu.notEnoughCoins!.ActiveSelf);

        ad.WatchToTheEnd();
        Assert.Equal(10, GameController.numCoins);
        Assert.Equal(10, SavedCoins(h));
        // The inventory still pays, saves and shows its pop-up although its panel was never
        // opened, and the hide after 1.5 seconds runs as well.
        Assert.Equal("You've earned 10 coins!!", inv.rewardPopupText!.Text);
        Assert.True(inv.rewardPopup!.ActiveSelf);
        h.Driver.StepSeconds(1.6);
        Assert.False(inv.rewardPopup.ActiveSelf);
        Assert.False(inv.adLoading!.ActiveSelf);
    }

    /// <summary>
    /// The timer has to survive the closing of the panel: the notice is checked at 1.5 - 0.2 = 1.3
    /// seconds and again at 1.6. Four coins bring up the refusal, five the reward pop-up.
    /// </summary>
    [Theory]
    [InlineData(4, "Not enough coins", 1.5)]
    [InlineData(5, "Reward pop-up", 1.5)]
    public void A_notice_hides_after_its_time_when_the_panel_is_closed_before(int coins, string notice, double seconds)
    {
        var (h, _) = OpenInventory(coins);
        using var __ = h;
        h.Click("Buy reveal button");
        var shown = h.Driver.Find(notice);
        h.Click("Close button");
        Assert.True(shown.ActiveSelf);
        h.Driver.StepSeconds(seconds - 0.2);
        Assert.True(shown.ActiveSelf);
        h.Driver.StepSeconds(0.3);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void Without_any_fill_the_failure_notice_hides_after_three_seconds_and_never_takes_a_press()
    {
        using var h = new GameHarness();
        h.Ads.Fill = false;
        FreshHome(h, 0);
        var failed = h.Engine.FindAll<InventoryMenu>().Single().adFailed!;
        Assert.True(failed.ActiveSelf);
        var link = h.Driver.Find("Developer link");
        // Proves that the notice's card covers the link's centre, without which the click below
        // would say nothing about presses passing through.
        Assert.True(failed.FindChild("Card")!.Transform.WorldRect.Contains(link.Transform.WorldRect.Center));
        h.Driver.Click(link);
        Assert.Equal([GameSettings.Defaults[MainMenu.DeveloperPageSetting]], h.Driver.App.OpenedUrls);
        h.Driver.StepSeconds(3.1);
        Assert.False(failed.ActiveSelf);
    }

    [Fact]
    public void A_failed_load_is_asked_again_after_a_pause_not_every_frame()
    {
        var (h, _) = OpenInventory(0, fill: false);
        using var __ = h;
        var ad = h.Ads.Rewarded.Single(a => a.AdUnitId == "house-powerup");
        // The first load fails as the menu opens. No retry has come after 2 seconds and exactly
        // one has after 6, where asking every frame would have made hundreds.
        h.Driver.StepSeconds(2);
        Assert.Equal(1, ad.Loads);
        h.Driver.StepSeconds(4);
        Assert.Equal(2, ad.Loads);
        h.Ads.Fill = true;
        h.Driver.StepSeconds(11);
        // The third load succeeds now that ads are filled, and the count shows that no further
        // load follows within the 11 seconds.
        Assert.Equal(3, ad.Loads);
        Assert.True(h.Engine.FindAll<PowerupAdScript>().Single().videoLoaded);
    }
}
