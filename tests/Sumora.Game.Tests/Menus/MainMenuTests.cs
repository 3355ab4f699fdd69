/*
 * Runs the home menu in a GameHarness and checks how it treats stored dates, coins, clicks and
 * keys. A test puts preferences, settings or the save file in place, opens the scene with
 * OpenHome, steps frames or clicks objects by name, then reads the menu's fields, the static
 * GameController state and the stored data. The order matters: the menu looks at its dates and
 * loads the save file when it opens, so these must be written first, while changes to loaded state
 * come afterwards. Tests that care about the update check put MenuServers between the harness and
 * OpenHome.
 */
using Sumora.Game.Menus;
using Sumora.Game.State;
using Sumora.Platform.Tests.Net;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform.Input;

namespace Sumora.Game.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// Has to equal the version the harness gives the app, because the label assertions and the
    /// "equal" answer below both rest on it.
    /// </summary>
    private const string Version = "0.0.0-test";

    /// <summary>
    /// Counts back from the present in UTC and takes fractions of a day, so 2 + 23 / 24.0 gives a
    /// check that is one hour short of three days old. Call it before OpenHome, or the menu finds
    /// no earlier check and behaves as on a first launch.
    /// </summary>
    private static void StoreDaysAgo(GameHarness h, double days) =>
        PrefDates.StoreMoment(h.Preferences, MainMenu.LastUpdateCheckKey, DateTime.UtcNow.AddDays(-days));

    [Fact]
    public void A_first_launch_records_its_dates_offers_the_gift_and_checks_nothing()
    {
        using var h = new GameHarness();
        // The servers are set up although no request is expected: only with the settings pointing
        // at them does an empty Received list prove that nothing was sent.
        using var servers = new MenuServers(h);
        var menu = h.OpenHome();
        // Thirty frames give a wrongly started check the time to show itself before its absence is
        // asserted.
        h.Driver.Step(30);

        Assert.Equal(PrefDates.Today, PrefDates.Read(h.Preferences, GameController.firstLaunchKey, h.Engine.LoggerFor(GetType())));
        var check = PrefDates.Read(h.Preferences, MainMenu.LastUpdateCheckKey, h.Engine.LoggerFor(GetType()));
        Assert.NotNull(check);
        // The moment was stored during this test, so its age is close to zero; 0.01 of a day
        // leaves about 14 minutes for a slow run.
        Assert.InRange(PrefDates.DaysSince(check.Value, DateTime.UtcNow), 0, 0.01);
        Assert.True(menu.dailyGiftPanel!.ActiveSelf);
        Assert.False(menu.ProbeAsked);
        Assert.Empty(servers.Server.Received);
        // The "Ver. " prefix stands while no update check has ended; the tests below find "V. "
        // once one has, whatever its answer was.
        Assert.Equal("Ver. " + Version, menu.appVersionText!.Text);
        Assert.Equal(7, GameController.numbersDataObjects.Count);
        Assert.False(menu.loadingData!.ActiveSelf);
    }

    /// <summary>
    /// The cases sit on both sides of the limit. An age of exactly 3.0 is enough, as a little more
    /// time has passed when the menu reads it.
    /// </summary>
    [Theory]
    [InlineData(2 + 23 / 24.0, false)]
    [InlineData(3.0, true)]
    [InlineData(10.0, true)]
    public void The_update_check_waits_three_days(double daysAgo, bool checks)
    {
        using var h = new GameHarness();
        using var servers = new MenuServers(h) { VersionReply = MenuServers.Version(Version) };
        StoreDaysAgo(h, daysAgo);
        var menu = h.OpenHome();
        // A check that must not run gives no event to wait for, so the condition stays false and
        // the pump simply runs for its 0.3 seconds; its result is ignored on purpose.
        if (checks) Assert.True(h.PumpUntil(() => menu.UpdateCheck is { IsDone: true }), "The update check did not run.");
        else h.PumpUntil(() => false, 0.3);
        // One due check costs one request to each endpoint; a second request to either would fail
        // here.
        Assert.Equal(checks ? 1 : 0, servers.Requests("/probe"));
        Assert.Equal(checks ? 1 : 0, servers.Requests(MainMenu.VersionPath));
    }

    /// <summary>
    /// Any version that differs from the running one shows the panel, an older one included, and
    /// the HTTP status does not count as long as the body reads. A body without a readable Sumora
    /// entry shows nothing and leaves the old check time, so the next start asks again.
    /// </summary>
    public static TheoryData<string, ServerReply, bool, bool, string> VersionAnswers => new()
    {
        // name, answer, panel shown, check time renewed, version line afterwards
        { "equal", MenuServers.Version(Version), false, true, "V. " + Version },
        { "newer", MenuServers.Version("9.9.9"), true, true, "V. " + Version },
        { "older", MenuServers.Version("0.0.1"), true, true, "V. " + Version },
        { "error status, readable body", MenuServers.Version("9.9.9", status: 500), true, true, "V. " + Version },
        { "garbage", ServerReply.Text(200, "OK", "<html>oops</html>"), false, false, "V. " + Version },
        { "no Sumora entry", ServerReply.Text(200, "OK", "{\"Other\":{\"version\":\"2\"}}"), false, false, "V. " + Version },
        { "empty body", ServerReply.Text(503, "Unavailable", ""), false, false, "V. " + Version },
    };

    [Theory]
    [MemberData(nameof(VersionAnswers))]
    public void The_update_check_reads_the_version_endpoint(string name, ServerReply reply, bool panel, bool renewed, string line)
    {
        using var h = new GameHarness();
        using var servers = new MenuServers(h) { VersionReply = reply };
        // Four days is past the limit and also far from zero, so a renewed time (under 0.01 days)
        // and an untouched one (over 3.9) can't be confused below.
        StoreDaysAgo(h, 4);
        var menu = h.OpenHome();
        Assert.True(h.PumpUntil(() => menu.UpdateCheck is { IsDone: true }), $"{name}: the update check did not end.");
        h.Driver.Step();

        Assert.Equal(panel, menu.updateNotification!.ActiveSelf);
        if (panel)
        {
            // These two texts are the default title and features that MenuServers.Version writes
            // into its answer.
            Assert.Equal("Sumora 2", menu.updateTitle!.Text);
            Assert.Equal("New levels", menu.updateText!.Text);
        }
        // A missing date would throw at Value and fail the test, so this also shows that the check
        // never removes the stored time.
        var days = PrefDates.DaysSince(PrefDates.Read(h.Preferences, MainMenu.LastUpdateCheckKey, h.Engine.LoggerFor(GetType()))!.Value, DateTime.UtcNow);
        Assert.True(renewed ? days < 0.01 : days > 3.9, $"{name}: the check time is {days} days old.");
        Assert.Equal(line, menu.appVersionText!.Text);
    }

    /// <summary>
    /// A refused connection renews the check time, unlike an answer that arrives but can't be read,
    /// which leaves it alone.
    /// </summary>
    [Fact]
    public void A_version_endpoint_that_cannot_be_reached_renews_the_check_and_shows_no_panel()
    {
        using var h = new GameHarness();
        using var servers = new MenuServers(h);
        // This must follow the MenuServers constructor, which writes the same setting. Only the
        // version host is replaced: the probe still answers 200, and without that the check would
        // not start at all. The slash is trimmed because MainMenu.VersionPath brings its own.
        h.Engine.Settings.Set(MainMenu.VersionCheckHostSetting, LoopbackServer.RefusingUrl().TrimEnd('/'));
        StoreDaysAgo(h, 5);
        var menu = h.OpenHome();
        Assert.True(h.PumpUntil(() => menu.UpdateCheck is { IsDone: true }));
        Assert.False(menu.updateNotification!.ActiveSelf);
        Assert.True(PrefDates.DaysSince(PrefDates.Read(h.Preferences, MainMenu.LastUpdateCheckKey, h.Engine.LoggerFor(GetType()))!.Value, DateTime.UtcNow) < 0.01);
        Assert.Equal("V. " + Version, menu.appVersionText!.Text);
    }

    /// <summary>
    /// 204 is a success status, yet it stops the check just as 500 does. The stored time stays four
    /// days old, so the check is still due at the next start.
    /// </summary>
    [Theory]
    [InlineData(204)]
    [InlineData(500)]
    public void A_probe_that_says_no_leaves_the_check_for_the_next_start(int probeStatus)
    {
        using var h = new GameHarness();
        using var servers = new MenuServers(h) { ProbeStatus = probeStatus, VersionReply = MenuServers.Version("9.9.9") };
        StoreDaysAgo(h, 4);
        var menu = h.OpenHome();
        // Waiting for the probe to arrive first makes the 0.3 seconds that follow count from the
        // moment at which a wrong version request could be sent.
        Assert.True(h.PumpUntil(() => servers.Requests("/probe") == 1));
        h.PumpUntil(() => false, 0.3);
        // Null means that the check was never begun, as opposed to begun and ended without a
        // result.
        Assert.Null(menu.UpdateCheck);
        Assert.Equal(0, servers.Requests(MainMenu.VersionPath));
        Assert.False(menu.updateNotification!.ActiveSelf);
        Assert.Equal("Ver. " + Version, menu.appVersionText!.Text);
        Assert.True(PrefDates.DaysSince(PrefDates.Read(h.Preferences, MainMenu.LastUpdateCheckKey, h.Engine.LoggerFor(GetType()))!.Value, DateTime.UtcNow) > 3.9);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_claims_the_daily_gift()
    {
        using var h = new GameHarness();
        var menu = h.OpenHome();
        // Tap stands in for a press and release within one frame, which a menu that only sampled
        // the button state per frame would miss.
        h.Driver.Tap(h.Driver.Find("Claim button"));
        Assert.Equal((9, 1, 1), (GameController.numCoins, GameController.numReveals, GameController.numDiscards));
        Assert.False(menu.dailyGiftPanel!.ActiveSelf);
    }

    [Fact]
    public void The_daily_gift_is_claimed_once_a_day()
    {
        using var h = new GameHarness();
        var menu = h.OpenHome();
        h.Click("Claim button");
        Assert.Equal((9, 1, 1), (GameController.numCoins, GameController.numReveals, GameController.numDiscards));
        Assert.False(menu.dailyGiftPanel!.ActiveSelf);
        Assert.Equal(PrefDates.Today, PrefDates.Read(h.Preferences, GameController.DailyGiftReceivedKey, h.Engine.LoggerFor(GetType())));
        // Loading the file right after the click shows that claiming saves at once, with no need
        // to leave the menu first.
        Assert.Equal(9, SaveSystem.LoadPlayer(h.Engine).numCoins);
        // The label takes its number from the game state during a frame, so it needs a step before
        // it is read.
        h.Driver.Step();
        Assert.Equal("9", menu.numCoins!.Text);

        // Back to the menu the same day: the save file is loaded again and no gift is offered.
        h.Click("Settings button");
        h.WaitForScene("Settings");
        h.Click("Back button");
        // The menu is fetched again since going through Settings replaced the scene, and the old
        // reference would describe objects that are gone.
        menu = h.WaitForHome();
        Assert.False(menu.dailyGiftPanel!.ActiveSelf);
        Assert.Equal(9, GameController.numCoins);
    }

    /// <summary>
    /// The date is compared for equality with today, not for elapsed time. A date in the future, as
    /// after the clock was set back, therefore offers the gift as well.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(-400)]
    public void A_gift_date_other_than_today_offers_the_gift(int days)
    {
        using var h = new GameHarness();
        PrefDates.StoreDate(h.Preferences, GameController.DailyGiftReceivedKey, PrefDates.Today.AddDays(days));
        Assert.True(h.OpenHome().dailyGiftPanel!.ActiveSelf);
    }

    /// <summary>
    /// A date in a regional format is refused rather than guessed at: 05/06 could be May or June.
    /// Only the form that PrefDates writes itself is meant to read back.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("05/06/2024 00:00:00")]
    [InlineData("")]
    public void A_stored_date_that_does_not_read_counts_as_absent_and_is_logged(string text)
    {
        using var h = new GameHarness();
        h.Preferences.SetString(GameController.DailyGiftReceivedKey, text);
        h.Preferences.SetString(MainMenu.LastUpdateCheckKey, text);
        var menu = h.OpenHome();
        Assert.True(menu.dailyGiftPanel!.ActiveSelf);
        // The unreadable check time has been replaced by a good one, as on a first launch, which
        // is also why no probe goes out.
        Assert.NotNull(PrefDates.Read(h.Preferences, MainMenu.LastUpdateCheckKey, h.Engine.LoggerFor(GetType())));
        Assert.Contains(h.Logs.Lines, l => l.Message.Contains(GameController.DailyGiftReceivedKey) && l.Message.Contains("counts as absent"));
        Assert.False(menu.ProbeAsked);
    }

    [Fact]
    public void A_damaged_preferences_file_starts_the_menu_as_a_first_launch()
    {
        var folder = Directory.CreateTempSubdirectory("sumora-prefs-").FullName;
        try
        {
            var file = Path.Combine(folder, "prefs.json");
            // The JSON breaks off inside a key, as a write that was cut short would leave it.
            File.WriteAllText(file, "{\"version\":1,\"strings\":{\"DAILY_GIFT_LAST_RECE");
            // The preferences are built before the harness and so need a logger of their own; the
            // "damaged" message arrives here and not in h.Logs.
            var logs = new CollectingLoggerFactory();
            var prefs = new Sumora.Platform.Storage.FilePreferences(file, logs.CreateLogger("Preferences"));
            // Declared inside the try, so the harness is disposed before the finally block deletes
            // the folder that its preferences write to.
            using var h = new GameHarness(preferences: prefs);
            var menu = h.OpenHome();
            Assert.True(menu.dailyGiftPanel!.ActiveSelf);
            Assert.True(prefs.HasKey(GameController.firstLaunchKey));
            Assert.Contains(logs.Lines, l => l.Message.Contains("damaged"));
            // The raw file is read to show that the new date reached the disk and replaced the
            // damaged text, not merely the copy in memory.
            Assert.Contains("FIRST_LAUNCH_DATE", File.ReadAllText(file));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData("Missing Numbers button", GameController.NumbersMode)]
    [InlineData("Missing Signs button", GameController.SignsMode)]
    public void Three_coins_start_a_ranked_run_and_leave_none(string button, string mode)
    {
        using var h = new GameHarness();
        GameController.numCoins = 3;
        SaveSystem.Configure(h.Engine, h.Engine.LoggerFor(GetType()));
        // Saves the three coins set above. OpenHome loads this file, so coins that were only put
        // in the static field would be overwritten.
        SaveSystem.SavePlayer(h.Engine);
        // Points from an earlier run, set so that the zero asserted at the end proves a reset.
        GameController.currNumbersPts = GameController.currSignsPts = 50;
        h.OpenHome();
        // Escape closes the gift panel without claiming it. Claiming would add nine coins and
        // spoil the count of three.
        h.PressKey(Key.Escape);
        h.Click(button);
        // Both checks come before the wait for Gameplay: the coins are taken and saved with the
        // click itself, not when the run has loaded.
        Assert.Equal(0, GameController.numCoins);
        Assert.Equal(0, SaveSystem.LoadPlayer(h.Engine).numCoins);
        h.WaitForScene("Gameplay");
        Assert.Equal(mode, GameController.gameMode);
        Assert.False(GameController.practiceMode);
        Assert.Equal(0, mode == GameController.NumbersMode ? GameController.currNumbersPts : GameController.currSignsPts);
    }

    [Fact]
    public void Two_coins_show_the_coins_prompt_for_three_seconds_and_start_nothing()
    {
        using var h = new GameHarness();
        // With no ad to be had, the prompt must hide its ad button.
        h.Ads.Fill = false;
        GameController.numCoins = 2;
        SaveSystem.Configure(h.Engine, h.Engine.LoggerFor(GetType()));
        SaveSystem.SavePlayer(h.Engine);
        var menu = h.OpenHome();
        h.PressKey(Key.Escape);
        h.Click("Missing Signs button");
        Assert.True(menu.notEnoughCoins!.ActiveSelf);
        Assert.False(menu.coinsPromptAdBtn!.ActiveSelf);
        // 2.9 and then 0.2 more seconds bracket the prompt's three-second life: still open at 2.9,
        // closed by 3.1.
        h.Driver.StepSeconds(2.9);
        Assert.True(menu.notEnoughCoins.ActiveSelf);
        h.Driver.StepSeconds(0.2);
        Assert.False(menu.notEnoughCoins.ActiveSelf);
        Assert.Equal("Home", h.Engine.ActiveSceneName);
        Assert.Equal(2, GameController.numCoins);
        // A null mode shows that the refused click left no trace of a run, beyond not changing the
        // scene.
        Assert.Null(GameController.gameMode);
    }

    // The coins prompt closes itself 3 s after it opens; its OK button lies over the Practice button.
    [Theory]
    [InlineData(false, 3.1, 0, false)]
    [InlineData(false, 3.4, 0, true)]
    [InlineData(false, 2.95, 0.2, false)]
    [InlineData(true, 0, 0, true)]
    public void A_press_meant_for_the_coins_prompt_that_closed_itself_never_lands_on_the_practice_button(
        bool closedWithOk, double pressAt, double hold, bool practiceOpens)
    {
        // The cases, in order: a press at 3.1 s, just after the prompt closed, is swallowed; at
        // 3.4 s it counts again; a press at 2.95 s held for 0.2 s begins on the prompt and ends
        // after it closed, and must not become a click on what lies beneath; after a deliberate OK
        // the next press counts at once.
        using var h = new GameHarness();
        h.Ads.Fill = false;
        GameController.numCoins = 2;
        SaveSystem.Configure(h.Engine, h.Engine.LoggerFor(GetType()));
        SaveSystem.SavePlayer(h.Engine);
        var menu = h.OpenHome();
        h.PressKey(Key.Escape);
        h.Click("Missing Numbers button");
        var ok = h.Driver.Find("OK button").Transform.WorldRect.Center;
        // Checks the premise of the test: if a layout change moved the two buttons apart, the
        // cases below would pass without proving anything.
        Assert.True(h.Driver.Find("Practice button").Transform.WorldRect.Contains(ok));
        var practice = h.Engine.FindAll<LevelsPanel>().Single().GameObject;

        if (closedWithOk)
        {
            h.Driver.Press(ok);
            h.Driver.Release();
        }
        else h.Driver.StepSeconds(pressAt);
        // Read before the press, since the press itself may close the prompt.
        var promptAtPress = menu.notEnoughCoins!.ActiveSelf;
        h.Driver.Press(ok);
        if (hold > 0) h.Driver.StepSeconds(hold);
        h.Driver.Release();
        h.Driver.Step();
        // Only the 2.95 s case finds the prompt open. 3.1 and 3.4 are past its life, and the 0 of
        // the OK case falls outside the range because OK has closed it already.
        Assert.Equal(pressAt is > 0 and < MainMenu.CoinsPromptSeconds, promptAtPress);
        Assert.False(menu.notEnoughCoins.ActiveSelf);
        Assert.Equal(practiceOpens, practice.ActiveInHierarchy);
    }

    [Fact]
    public void Practice_level_seven_starts_with_no_coins()
    {
        using var h = new GameHarness();
        var menu = h.OpenHome();
        // A leftover score, so that the zero at the end proves that starting a practice run clears
        // it.
        GameController.practiceScore = 40;
        h.PressKey(Key.Escape);
        Assert.False(menu.dailyGiftPanel!.ActiveSelf);
        h.Click("Practice button");
        var panel = h.Engine.FindAll<LevelsPanel>().Single();
        h.Driver.Step();
        // The levels stay hidden until a mode has been picked, so a run can't start without one.
        Assert.False(panel.levelsWrapper!.ActiveSelf);
        Assert.Equal("", panel.selectedText!.Text);

        h.Click("Signs mode button");
        Assert.Equal(("signs", "Signs"), (panel.gameMode, panel.selectedText.Text));
        // The mode and its text change with the click, but the buttons are read only after another
        // frame. The chosen mode's button is then disabled and the other one enabled.
        h.Driver.Step();
        Assert.False(panel.signsBtn!.Interactable);
        Assert.True(panel.numbersBtn!.Interactable);
        h.Click("Numbers mode button");
        h.Driver.Step();
        Assert.Equal(("numbers", "Numbers"), (panel.gameMode, panel.selectedText.Text));
        Assert.False(panel.numbersBtn.Interactable);
        Assert.True(panel.signsBtn.Interactable);

        h.Click("Level 7");
        h.WaitForScene("Gameplay");
        Assert.Equal((GameController.NumbersMode, 7, true, 0, 0),
            (GameController.gameMode, GameController.level, GameController.practiceMode, GameController.practiceScore, GameController.numCoins));
    }

    [Fact]
    public void A_missing_level_record_refuses_the_runs_that_need_it_with_a_notice()
    {
        using var h = new GameHarness();
        GameController.numCoins = 10;
        SaveSystem.Configure(h.Engine, h.Engine.LoggerFor(GetType()));
        SaveSystem.SavePlayer(h.Engine);
        var menu = h.OpenHome();
        // Cut from seven records to four, leaving levels 1 to 4. This must follow OpenHome, which
        // fills the list.
        GameController.numbersDataObjects = GameController.numbersDataObjects.Take(4).ToList();
        h.PressKey(Key.Escape);

        h.Click("Missing Numbers button");
        var notice = menu.missingLevelNotice!;
        Assert.True(notice.GameObject.ActiveSelf);
        // Level 5 is the first one missing; a ranked run is refused for it at the start instead of
        // failing on the way.
        Assert.Contains("Level 5", notice.text!.Text);
        // A refused run costs nothing: the records are checked before any coins are taken.
        Assert.Equal(10, GameController.numCoins);
        h.Driver.StepSeconds(2.9);
        Assert.True(notice.GameObject.ActiveSelf);
        h.Driver.StepSeconds(0.2);
        Assert.False(notice.GameObject.ActiveSelf);

        h.Click("Practice button");
        h.Driver.Step();
        // The signs mode is refused too, although it is the list of numbers records that was cut.
        h.Click("Signs mode button");
        h.Click("Level 6");
        Assert.True(notice.GameObject.ActiveSelf);
        Assert.Contains("Level 6", notice.text.Text);
        h.Driver.Step(30);
        Assert.Equal("Home", h.Engine.ActiveSceneName);

        // Level 4 is the last record left, so practice still works for the levels that are there.
        h.Click("Level 4");
        h.WaitForScene("Gameplay");
        Assert.Equal(4, GameController.level);
    }

    [Fact]
    public void Esc_closes_the_open_panel_and_Enter_presses_its_default_button()
    {
        using var h = new GameHarness();
        var menu = h.OpenHome();
        // Enter lands on the claim button of the gift panel, hence the nine coins.
        h.PressKey(Key.Enter);
        Assert.False(menu.dailyGiftPanel!.ActiveSelf);
        Assert.Equal(9, GameController.numCoins);

        h.Click("Practice button");
        var practice = h.Engine.FindAll<LevelsPanel>().Single().GameObject;
        Assert.True(practice.ActiveInHierarchy);
        h.PressKey(Key.Escape);
        Assert.False(practice.ActiveInHierarchy);
        // With no panel left to close, Escape must not leave the scene; thirty frames would let a
        // wrong scene change show.
        h.PressKey(Key.Escape);
        h.Driver.Step(30);
        Assert.Equal("Home", h.Engine.ActiveSceneName);
    }

    [Fact]
    public void Links_open_their_settings_and_a_link_that_is_not_allowed_is_logged_and_not_opened()
    {
        using var h = new GameHarness();
        // A file address in place of a web address: the link must be refused for its kind,
        // whatever setting it comes from.
        h.Engine.Settings.Set(MainMenu.TwitterSetting, "file:///etc/passwd");
        var menu = h.OpenHome();
        h.PressKey(Key.Escape);
        h.Click("Privacy policy link");
        h.Click("Developer link");
        h.Click("Twitter link");
        // Called directly, because a first launch runs no update check and so shows no update
        // panel to click in.
        menu.OnUpdateClick();
        // The whole list is compared in order, so an opened Twitter address would show up as an
        // extra entry before the store page.
        Assert.Equal(new[]
        {
            GameSettings.Defaults[MainMenu.PrivacyPolicySetting],
            GameSettings.Defaults[MainMenu.DeveloperPageSetting],
            "market://details?id=app.sumora.test",
        }, h.Driver.App.OpenedUrls);
        Assert.Contains(h.Logs.Lines, l => l.Message.Contains(MainMenu.TwitterSetting) && l.Message.Contains("not opened"));
    }

    [Fact]
    public void Quit_asks_the_app_to_close()
    {
        using var h = new GameHarness();
        h.OpenHome();
        h.PressKey(Key.Escape);
        h.Click("Quit button");
        // The headless app only records the request, which lets the test go on and read it.
        Assert.True(h.Driver.App.QuitRequested);
    }

    [Fact]
    public void The_stock_and_the_best_points_follow_the_game_state()
    {
        using var h = new GameHarness();
        var menu = h.OpenHome();
        // Set after OpenHome, since loading the save file would replace the values; the labels
        // pick them up on the next step.
        GameController.numReveals = 12;
        GameController.numbersPts = 345;
        GameController.weeklySignsPts = 7;
        h.Driver.Step();
        Assert.Equal("12", menu.numReveals!.Text);
        var best = h.Engine.FindAll<UnathedStats>().Single();
        Assert.Equal("345", best.weeklyNumbersPts!.Text);
        // Despite their names, these labels show the best points and not the weekly ones: 345
        // comes from numbersPts, while the 7 in weeklySignsPts must not appear.
        Assert.Equal("0", best.weeklySignsPts!.Text);
    }
}
