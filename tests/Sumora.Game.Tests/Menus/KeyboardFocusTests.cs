/*
 * Drives the screens by key presses and checks which controls Tab reaches, where the focus ring
 * lands when a panel opens or closes, and what Enter, Space and Esc trigger. Each test begins with
 * Home(), which leaves the menu open with the daily gift dismissed. Reach then brings up a named
 * screen and returns the control names expected on it, to be compared with Order, the engine's
 * reading order, or with Focused, the one control holding the ring. Coins, mode and level are
 * static fields of GameController, so a test sets them before the action that depends on them.
 */
using Sumora.Game.Menus;
using Sumora.Game.Progress;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform;
using Sumora.Platform.Input;

namespace Sumora.Game.Tests.Menus;

/// <summary>Every screen and panel with the keyboard alone: the order Tab takes, Enter, Space and Esc.</summary>
public class KeyboardFocusTests
{
    /// <summary>
    /// A control added to or moved on Home must be entered here at its place. A name's index plus
    /// one is the number of Tabs that reach it from no focus: "Settings button" has index 2 and
    /// takes three.
    /// </summary>
    private static readonly string[] HomeOrder =
    [
        "Stock", "Info button", "Settings button",
        "Daily challenge", "Streak",
        "Login button",
        "Missing Numbers button", "Missing Signs button", "Practice button", "Leaderboards button",
        "Developer link", "Facebook link", "Instagram link", "Twitter link",
        "Privacy policy link", "Quit button",
    ];

    /// <summary>Opens "Home" and takes the daily gift away with Esc, as a player would.</summary>
    private static GameHarness Home()
    {
        var h = new GameHarness();
        h.OpenHome();
        // The day's panel and the streak enable their controls once the run history is read on its worker.
        Assert.True(RunHistory.Of(h.Engine)!.WaitUntilLoaded(TimeSpan.FromSeconds(10)), "The run history was not read within 10 s.");
        // Until the gift panel is closed it lies on top of the menu, and the keys of the test
        // would go to it.
        h.PressKey(Key.Escape);
        return h;
    }

    /// <summary>A panel by its name, shown or not.</summary>
    private static GameObject Panel(GameHarness h, string name) =>
        h.Engine.FindAll<Platform.Ui.FocusScope>().Select(s => s.GameObject).Single(g => g.Name == name);

    private static string[] Order(GameHarness h) =>
        h.Engine.Focus.ReadingOrder().Select(c => ((Component)c).Name).ToArray();

    /// <summary>
    /// Null when nothing holds the ring, which the tests use to show that keys were held back.
    /// </summary>
    private static string? Focused(GameHarness h) => (h.Engine.Focus.Focused as Component)?.Name;

    private static void Tabs(GameHarness h, int n) { for (int i = 0; i < n; i++) h.PressKey(Key.Tab); }

    /// <summary>Brings the screen up; returns the names Tab should visit there, in order.</summary>
    private static string[] Reach(GameHarness h, string screen)
    {
        // Expects Home to be open with no panel on top. The lists are written out rather than read
        // from the engine, so a control that appears, vanishes or moves makes the Tab test fail
        // until its list is changed.
        switch (screen)
        {
            case "Home":
                return HomeOrder;
            case "Daily gift":
                // Home() has already dismissed this panel, so it is switched on again directly.
                Panel(h, "Daily gift panel").SetActive(true);
                return ["Claim button"];
            case "Quit prompt":
                h.PressKey(Key.Escape);
                return ["Stay button", "Quit prompt button"];
            case "Coins prompt":
                // Without coins a ranked run cannot be paid for, so the click brings up the prompt
                // instead of the run.
                GameController.numCoins = 0;
                h.Click("Missing Numbers button");
                return ["Coins ad button", "OK button"];
            case "Practice":
                h.Click("Practice button");
                return ["Numbers mode button", "Signs mode button", "Close button"];
            case "Practice, a mode chosen":
                h.Click("Practice button");
                h.Click("Numbers mode button");
                // The button of the chosen mode is disabled and drops out of the order, which is
                // why only the other mode is listed before the levels.
                return ["Signs mode button", "Level 1", "Level 2", "Level 3", "Level 4", "Level 5", "Level 6", "Level 7", "Close button"];
            case "Inventory":
                h.Click("Stock");
                return ["Buy reveal button", "Buy discard button", "Coins ad", "Reveals ad", "Discards ad", "Close button"];
            case "Daily challenge":
                h.Click("Daily challenge");
                // Two controls on this panel share one name, so it stands here twice.
                return ["Play button", "Play button", "Close daily button"];
            case "Statistics":
                h.Click("Streak");
                h.WaitForScene("Statistics");
                return ["Back button", "Signs points button", "Points chart", "Time chart", "Solved chart", "Folder field", "Export button"];
            case "Settings":
                h.Click("Settings button");
                h.WaitForScene("Settings");
                return ["Music switch", "Music volume", "Effects switch", "Effects volume", "Hint switch", "Theme light", "Theme dark", "Theme contrast", "Rate button", "Back button"];
            case "Info":
                h.Click("Info button");
                h.WaitForScene("Info");
                return ["Sound credits link", "Picture credits link", "Back button"];
            case "Game over":
                // StartRun itself takes no coins, so all ten are left when the game ends and a
                // replay at three coins is affordable. With none, in the next case, "Play again
                // button" leaves the order.
                GameController.numCoins = 10;
                GameOverOf(h);
                return ["Play again button", "Main menu button", "Share button"];
            case "Game over, too few coins to play again":
                GameController.numCoins = 0;
                GameOverOf(h);
                return ["Main menu button", "Share button"];
            case "Rating prompt":
                // The first launch has to lie far enough back before the game ends, or the rating
                // prompt would not come up over the game over screen.
                PrefDates.StoreDate(h.Preferences, GameController.firstLaunchKey, PrefDates.Today.AddDays(-20));
                GameController.numCoins = 10;
                GameOverOf(h);
                return ["Rate button", "Maybe later button", "Already rated button", "Close rate prompt button"];
            case "Continue offer":
                LoseFirstQuestion(h);
                return ["Continue button", "Decline button"];
            case "Welcome pop-up":
                h.StartRun(GameController.NumbersMode, practice: false, welcomeSeen: false);
                FadedIn(h);
                return ["Start button"];
        }
        // A name without a case fails the test here instead of passing with an empty order.
        throw new ArgumentException(screen);
    }

    /// <summary>
    /// Ends the run by calling OnGameOver directly instead of playing it to a loss. The fade must
    /// be over first because it holds the keys, and the step afterwards lets the menu come up.
    /// Callers set the coins before this.
    /// </summary>
    private static Economy.GameOver GameOverOf(GameHarness h)
    {
        var gp = h.StartRun(GameController.SignsMode, practice: false);
        FadedIn(h);
        gp.OnGameOver();
        h.Driver.Step();
        return gp.gameOverMenu!.GetComponent<Economy.GameOver>()!;
    }

    private static Economy.ContinuePrompt LoseFirstQuestion(GameHarness h)
    {
        // Ads must be available before the run begins, because the offer is paid for with a
        // rewarded ad. No answer is given to the question; the loop allows 60 * 14 = 840 frames
        // for it to be lost and the offer to appear.
        h.Ads.Fill = true;
        var gp = h.StartRun(GameController.NumbersMode, practice: false);
        h.WaitForQuestion(gp);
        Assert.True(h.Driver.StepUntil(() => gp.continuePrompt!.ActiveSelf, 60 * 14), "The offer did not come.");
        return gp.continuePrompt!.GetComponent<Economy.ContinuePrompt>()!;
    }

    /// <summary>A scene opened straight away still fades in; until then the fade holds the keys.</summary>
    private static void FadedIn(GameHarness h) =>
        Assert.True(h.Driver.StepUntil(() => h.Engine.Focus.TopScope()?.GameObject.Name != Sumora.Game.Scenes.SceneFade.Name, 120), "The scene did not fade in.");

    /// <summary>
    /// Each name here needs a case in Reach.
    /// </summary>
    public static TheoryData<string> Screens => new()
    {
        "Home", "Daily gift", "Quit prompt", "Coins prompt", "Practice", "Practice, a mode chosen", "Inventory",
        "Daily challenge", "Statistics", "Settings", "Info", "Game over", "Game over, too few coins to play again", "Rating prompt", "Continue offer", "Welcome pop-up",
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Tab_visits_every_control_of_the_screen_in_reading_order_and_comes_round_again(string screen)
    {
        using var h = Home();
        var expected = Reach(h, screen);
        h.Driver.Step();
        Assert.Equal(expected, Order(h));
        var visited = new List<string?>();
        // Goes one Tab further than there are controls, to see the ring come round. For the two
        // buttons of the quit prompt that makes three Tabs: Stay, Quit prompt, Stay.
        for (int i = 0; i <= expected.Length; i++)
        {
            h.PressKey(Key.Tab);
            visited.Add(Focused(h));
        }
        Assert.Equal([.. expected, expected[0]], visited);
    }

    [Fact]
    public void Enter_on_Home_starts_a_ranked_Missing_Numbers_run()
    {
        using var h = Home();
        GameController.numCoins = 10;
        // No Tab comes first, so Enter acts without a ring on any control. The run costs three
        // coins, hence 7 of 10 below.
        h.PressKey(Key.Enter);
        h.WaitForScene("Gameplay");
        Assert.Equal(GameController.NumbersMode, GameController.gameMode);
        Assert.False(GameController.practiceMode);
        Assert.Equal(7, GameController.numCoins);
    }

    [Fact]
    public void Esc_on_Home_asks_whether_to_quit_Esc_stays_and_Enter_quits()
    {
        using var h = Home();
        var prompt = Panel(h, "Quit prompt");
        Assert.False(prompt.ActiveSelf);
        h.PressKey(Key.Escape);
        Assert.True(prompt.ActiveSelf);
        Assert.Contains(h.Engine.FindAll<Platform.Ui.Label>(), l => l.Text == "Quit Sumora?" && l.IsActiveAndEnabled);
        h.PressKey(Key.Escape);
        Assert.False(prompt.ActiveSelf);
        Assert.False(h.Driver.App.QuitRequested);

        // The second Esc closed the prompt without quitting, so a third one is needed to bring it
        // back for Enter.
        h.PressKey(Key.Escape);
        h.PressKey(Key.Enter);
        Assert.True(h.Driver.App.QuitRequested);
    }

    [Fact]
    public void Stay_closes_the_quit_prompt_and_gives_the_ring_back_where_it_was()
    {
        using var h = Home();
        Tabs(h, 3);
        Assert.Equal("Settings button", Focused(h));
        h.PressKey(Key.Escape);
        // The ring moves into the prompt on the frame after the key, so a step is needed before it
        // is checked. It lands on the quitting button, and Left leads from there to Stay.
        h.Driver.Step();
        Assert.Equal("Quit prompt button", Focused(h));
        h.PressKey(Key.Left);
        Assert.Equal("Stay button", Focused(h));
        h.PressKey(Key.Space);
        h.Driver.Step();
        Assert.False(Panel(h, "Quit prompt").ActiveSelf);
        Assert.Equal("Settings button", Focused(h));
        Assert.False(h.Driver.App.QuitRequested);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void A_practice_run_starts_from_Home_with_the_keyboard_alone(Key press)
    {
        using var h = Home();
        // "Practice button" has index 8 in HomeOrder, so nine Tabs reach it from no focus.
        Tabs(h, Array.IndexOf(HomeOrder, "Practice button") + 1);
        h.PressKey(press);
        h.Driver.Step();
        Assert.Equal("Numbers mode button", Focused(h));
        h.PressKey(Key.Right);
        Assert.Equal("Signs mode button", Focused(h));
        h.PressKey(press);
        h.Driver.Step();
        // The chosen mode's button is off now: the ring takes the first level, which stands in its place.
        Assert.Equal("Level 1", Focused(h));
        // From "Level 1" two Tabs lead to "Level 3", which is the level the run must report at the
        // end.
        Tabs(h, 2);
        Assert.Equal("Level 3", Focused(h));
        h.PressKey(press);
        h.WaitForScene("Gameplay");
        Assert.True(GameController.practiceMode);
        Assert.Equal(GameController.SignsMode, GameController.gameMode);
        Assert.Equal(3, GameController.level);
    }

    [Fact]
    public void Space_on_a_focused_settings_switch_flips_it()
    {
        using var h = Home();
        Reach(h, "Settings");
        // The setting is compared with its own earlier value, so the test does not depend on
        // whether music starts on or off.
        var before = GameController.playMusic;
        h.PressKey(Key.Tab);
        Assert.Equal("Music switch", Focused(h));
        h.PressKey(Key.Space);
        Assert.Equal(!before, GameController.playMusic);
    }

    [Fact]
    public void Enter_on_the_game_over_screen_plays_again()
    {
        using var h = Home();
        GameController.numCoins = 10;
        GameOverOf(h);
        h.PressKey(Key.Enter);
        // The active scene is called Gameplay before and after the replay, so its name cannot show
        // the restart. The count of consecutive games can: it goes from 1 to 2.
        Assert.True(h.Driver.StepUntil(() => GameController.numConsecGames == 2, 120), "The play scene did not start again.");
        Assert.Equal(10 - 3, GameController.numCoins);
    }

    [Fact]
    public void Esc_on_the_game_over_screen_goes_to_the_main_menu()
    {
        using var h = Home();
        GameOverOf(h);
        h.PressKey(Key.Escape);
        h.WaitForHome();
    }

    [Theory]
    [InlineData("Practice button", "Practice panel")]
    [InlineData("Stock", "Inventory")]
    [InlineData("Daily challenge", "Daily challenge panel")]
    public void Esc_closes_the_panel_on_top_and_leaves_Home_as_it_was(string opener, string panel)
    {
        using var h = Home();
        h.Click(opener);
        var layer = Panel(h, panel);
        Assert.True(layer.ActiveSelf);
        h.PressKey(Key.Escape);
        Assert.False(layer.ActiveSelf);
        // The panel must use up the key: the same Esc may not also reach Home and open the quit
        // prompt.
        Assert.False(Panel(h, "Quit prompt").ActiveSelf);
        Assert.Equal("Home", h.Engine.ActiveSceneName);
    }

    [Fact]
    public void Keys_wait_while_the_scene_fades()
    {
        using var h = Home();
        h.Click("Settings button");
        // Confirms that the fade is still running as the keys are pressed. They must be dropped,
        // not queued: an Esc delivered late would have the thirty frames after arrival to leave
        // Settings.
        Assert.False(SceneChanger.fadeinComplete);
        h.PressKey(Key.Escape);
        h.PressKey(Key.Tab);
        Assert.Null(Focused(h));
        h.WaitForScene("Settings");
        h.Driver.Step(30);
        Assert.Equal("Settings", h.Engine.ActiveSceneName);
    }

    [Fact]
    public void Esc_closes_the_rating_prompt_and_keeps_the_game_over_screen()
    {
        using var h = Home();
        Reach(h, "Rating prompt");
        var go = h.Engine.FindAll<Economy.GameOver>().Single();
        h.PressKey(Key.Escape);
        Assert.False(go.ratePrompt!.ActiveSelf);
        Assert.True(go.GameObject.ActiveSelf);
        h.Driver.Step();
        // With the prompt gone, the order is that of the game over screen beneath it again.
        Assert.Equal(["Play again button", "Main menu button", "Share button"], Order(h));
    }

    [Theory]
    [InlineData(Key.Escape, false)]
    [InlineData(Key.Enter, true)]
    public void Esc_declines_the_continue_offer_and_Enter_takes_it(Key key, bool accepted)
    {
        using var h = Home();
        var offer = LoseFirstQuestion(h);
        h.PressKey(key);
        h.Driver.Step();
        var gameOver = offer.gameOver!;
        // Declining ends the run and shows the game over screen. Accepting keeps that screen
        // hidden while a single rewarded ad is showing.
        Assert.Equal(!accepted, gameOver.ActiveSelf);
        if (accepted) Assert.Single(h.Ads.Rewarded, ad => ad.Showing);
    }

    [Fact]
    public void While_the_levels_load_the_keys_do_not_reach_the_menu_under_the_loading_card()
    {
        using var h = Home();
        GameController.numCoins = 10;
        var menu = h.Engine.FindAll<MainMenu>().Single();
        // Clearing the flag makes the menu put up its loading card on the next frame. Enter would
        // otherwise start a run and take three of the ten coins, so an unchanged stock shows that
        // the key was stopped.
        GameController.dataLoaded = false;
        h.Driver.Step();
        Assert.True(menu.loadingData!.ActiveSelf);
        h.PressKey(Key.Enter);
        h.PressKey(Key.Tab);
        h.Driver.Step(30);
        Assert.Equal(10, GameController.numCoins);
        Assert.Equal("Home", h.Engine.ActiveSceneName);
        Assert.Null(Focused(h));
    }
}
