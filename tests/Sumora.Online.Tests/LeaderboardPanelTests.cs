/*
 * Checks the leaderboards panel through clicks and keys, with the rows coming from a real backend
 * over loopback. InitializeAsync seeds five other players with fixed scores; a test then opens the
 * home screen, logs Eve in, befriends four of them if it needs friends, and calls OpenBoards,
 * which waits until the rows have arrived. Rows reads a board's listings back in display order.
 * The expected orders follow from the seeded scores, so a changed score or seeding order changes
 * several tests at once.
 */
using Sumora.Game.Online;
using Sumora.Game.Social;
using Sumora.Game.State;
using Sumora.Platform.Social;
using static Sumora.Online.Tests.SocialSteps;

namespace Sumora.Online.Tests;

// The leaderboards panel of a logged-in player against other players of the same backend.
public sealed class LeaderboardPanelTests : IAsyncLifetime
{
    private readonly OnlineHarness game = new();
    private BackendSeeder seeder = null!;
    /// <summary>
    /// Filled in a fixed order that the invitation test relies on: 0 is Ada, 1 Ben, 2 Cleo and 3
    /// Dev.
    /// </summary>
    private readonly List<BackendSeeder.Seeded> others = new();

    public async Task InitializeAsync()
    {
        await game.InitializeAsync();
        // BackendAddress reads the running host, so the harness has to be initialized first.
        seeder = new BackendSeeder(game.BackendAddress);
        // The gaps between the scores are used by the tests: Eve's 350 falls between Ben's 400 and
        // Cleo's 300, and her daily 450 between Ada's 700 and Ben's 300.
        others.Add(await seeder.PlayerAsync("Ada", 500, signsPts: 40, dailyNumbersPts: 700));
        others.Add(await seeder.PlayerAsync("Ben", 400, signsPts: 30, dailyNumbersPts: 300));
        others.Add(await seeder.PlayerAsync("Cleo", 300, signsPts: 20));
        others.Add(await seeder.PlayerAsync("Dev", 200, signsPts: 10));
        // Kept out of the list so that BefriendOthersAsync leaves Zed out. His 380 puts him just
        // above Eve's 350, where a wrong entry on a friends board would show.
        stranger = await seeder.PlayerAsync("Zed", 380, signsPts: 5);
    }

    private BackendSeeder.Seeded stranger = null!;

    public async Task DisposeAsync()
    {
        seeder.Dispose();
        await game.DisposeAsync();
    }

    // The other four are the player's friends; a fifth player of the backend is not.
    private async Task BefriendOthersAsync()
    {
        // Needs a logged-in player, because the access token is null before that.
        await seeder.FriendsAsync(game.Sdk().CurrentAccessToken!.TokenString, [.. others]);
    }

    /// <summary>
    /// Expects the home screen to be open and the player logged in. It waits for fresh rows, so it
    /// suits the first opening in a test.
    /// </summary>
    private LeaderBoard OpenBoards()
    {
        game.Click(game.Driver.Find("Leaderboards button"));
        var board = Fb.leaderboardObj!.GetComponent<LeaderBoard>()!;
        // Ties the panel's clock to the engine's running time, counted from the same start as the
        // test's date, so the countdown does not depend on the day the test runs.
        board.clock = () => EngineClock.Start + TimeSpan.FromSeconds(game.Engine.Time.RealtimeSinceStartup);
        // Both conditions are needed: the rows must be loaded and the updating sign must be gone
        // before a test reads or clicks the boards.
        game.Pump(() => LeaderBoard.leaderboardsLoaded && !board.updatingBoard!.ActiveSelf);
        game.Settle();
        game.Driver.Step(2);
        return board;
    }

    /// <summary>
    /// Destroyed rows are left out, so rows replaced by a reload are not counted beside the new
    /// ones.
    /// </summary>
    private static List<LeaderboardListing> Rows(Sumora.Platform.GameObject container) =>
        container.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<LeaderboardListing>()!).ToList();

    [Fact]
    public void TheDailyBoardShowsTodaysScoresOfTheModeBesideTheEightAndStepsAsideForThem()
    {
        game.OpenHome();
        game.LogInNew("Eve");
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        Sumora.Game.Progress.DailyBoard.Upload(game.Engine, GameController.NumbersMode, 450, today, today, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        // Lets the upload finish before the panel opens, so that Eve's 450 is there to be ranked.
        game.Settle();
        var board = OpenBoards();
        var daily = Fb.leaderboardObj!.GetComponentInChildren<Sumora.Game.Progress.DailyBoardView>()!;
        Assert.False(daily.list!.ActiveSelf);

        game.Click(game.Driver.Find("Daily board button"));
        game.Settle();
        game.Driver.Step(2);
        Assert.True(daily.IsShown);
        Assert.True(daily.list.ActiveSelf);
        var rows = Rows(daily.container!);
        // Nobody was befriended here, so Ada and Ben show without being friends. Cleo, Dev and Zed
        // were seeded without a daily score and are absent.
        Assert.Equal(["Ada", "Eve", "Ben"], rows.Select(r => r.playerNameText!.Text));
        Assert.Equal(["700", "450", "300"], rows.Select(r => r.ptsText!.Text));
        Assert.Equal([false, true, false], rows.Select(r => r.playerIndicator!.ActiveSelf));
        Assert.Equal("Daily", board.leaderboardName!.Text);
        Assert.True(daily.countdown!.GameObject.ActiveSelf);
        // The parts are days, hours, minutes and seconds. The days are 0 because less than a whole
        // day is left.
        Assert.Matches(@"^0:\d+:\d+:\d+$", daily.countdown.Text);
        Assert.False(board.weeklyCountdownText!.GameObject.ActiveSelf);
        Assert.All(Enumerable.Range(1, 8), b => Assert.False(board.BoardPanel(b)!.ActiveSelf));
        // The pattern also passes when no such object is found, since null does not match it.
        Assert.False(game.Driver.Engine.Find("No board yet") is { ActiveSelf: true });
        // The tab of the board on show cannot be pressed, while the way back to the weekly board
        // can.
        Assert.False(daily.tab!.Interactable);
        Assert.True(board.fWeeklyBtn!.Interactable);

        game.Click(board.fWeeklyBtn);
        game.Driver.Step();
        Assert.False(daily.list.ActiveSelf);
        Assert.True(board.numbersFriendsWeeklyBoard!.ActiveSelf);

        // The other mode's day: nobody has played it, so the player stands alone with 0.
        game.Click(board.signsBoardBtn!);
        game.Click(daily.tab);
        game.Settle();
        game.Driver.Step(2);
        Assert.Equal([("Eve", "0")], Rows(daily.container!).Select(r => (r.playerNameText!.Text, r.ptsText!.Text)));
    }

    [Fact]
    public async Task AllEightBoardsArriveAndTheFriendsWeeklyBoardOfMissingNumbersShowsWithTheOwnRowMarked()
    {
        // Saved before the home screen opens and Eve logs in. Nothing else in the test sends these
        // points, so the 350 in her row shows that the login carried them to the backend.
        GameController.numbersPts = GameController.weeklyNumbersPts = 350;
        GameController.numbersQs = GameController.weeklyNumbersQs = 4;
        SaveSystem.SavePlayer(game.Engine);
        game.OpenHome();
        game.LogInNew("Eve");
        await BefriendOthersAsync();
        // Drops the requests of login and befriending, so the counts below belong to opening the
        // panel.
        game.Requests.Clear();

        var board = OpenBoards();
        // Two modes times weekly and all-time make four boards, asked for once around the player
        // and once among friends: eight requests.
        Assert.Equal(4, game.Requests.Count("/Client/GetLeaderboardAroundPlayer"));
        Assert.Equal(4, game.Requests.Count("/Client/GetFriendLeaderboardAroundPlayer"));
        Assert.True(Fb.leaderboardObj!.ActiveSelf);
        Assert.Equal(("Missing Numbers", "Friends Weekly"), (board.mainLeaderboardName!.Text, board.leaderboardName!.Text));
        Assert.True(board.numbersFriendsWeeklyBoard!.ActiveSelf);

        var rows = Rows(board.nfwListingContainer!);
        // Eve's 350 places her third. Zed's 380 would stand above her if the board let in players
        // who are not friends.
        Assert.Equal(["Ada", "Ben", "Eve", "Cleo", "Dev"], rows.Select(r => r.playerNameText!.Text));
        Assert.Equal(["1", "2", "3", "4", "5"], rows.Select(r => r.playerPositionText!.Text));
        Assert.Equal(["500", "400", "350", "300", "200"], rows.Select(r => r.ptsText!.Text));
        Assert.Equal([false, false, true, false, false], rows.Select(r => r.playerIndicator!.ActiveSelf));
        // The ring marks the first three places, whoever holds them; Eve has it as third, not
        // because the row is hers.
        Assert.Equal([true, true, true, false, false], rows.Select(r => r.avatarRing!.GameObject.ActiveSelf));

        // Every row's picture came, one download per address (the friends' and Zed's): the player's own was fetched for the login area already.
        game.Pump(() => rows.All(r => r.playerAvatar!.Texture != null));
        // Zed's picture appears on the global board alone, so the count below is complete once
        // these rows have theirs too.
        game.Pump(() => Rows(board.ngwListingContainer!).All(r => r.playerAvatar!.Texture != null));
        Assert.Equal(5, game.Requests.Count("/picture?type=square"));

        // The global board holds the player who is no friend too.
        Assert.Equal(["Ada", "Ben", "Zed", "Eve", "Cleo", "Dev"], Rows(board.ngwListingContainer!).Select(r => r.playerNameText!.Text));

        // The signs boards rank by their own statistic; the player has none there and stands last.
        game.Click(board.signsBoardBtn!);
        game.Click(board.gAlltimeBtn!);
        Assert.True(board.signsGlobalAlltimeBoard!.ActiveSelf);
        // The order follows the seeded signs points 40, 30, 20, 10 and 5, with Eve behind them.
        Assert.Equal(["Ada", "Ben", "Cleo", "Dev", "Zed", "Eve"], Rows(board.sgaListingContainer!).Select(r => r.playerNameText!.Text));
        Assert.False(board.weeklyCountdownText!.GameObject.ActiveSelf);

        game.Click(board.gWeeklyBtn!);
        // From Wednesday 12:00 to Monday 00:00 is 4 days and 12 hours. The engine's clock has
        // moved on a little by now, so the text reads 4 days and 11 hours.
        Assert.True(board.weeklyCountdownText.GameObject.ActiveSelf);
        // The test's backend stands on Wednesday 5 March 2025, 12:00 UTC: the week resets on Monday.
        Assert.StartsWith("4:11:", board.weeklyCountdownText.Text);
    }

    [Fact]
    public async Task ReloadAsksAgainAndShowsTheBoardsOnceMore()
    {
        game.OpenHome();
        game.LogInNew("Eve");
        await BefriendOthersAsync();
        var board = OpenBoards();
        // Four friends and Eve herself.
        Assert.Equal(5, Rows(board.nfwListingContainer!).Count);
        game.Requests.Clear();

        game.Click(board.reloadBtn!);
        // Checked before the wait, which would otherwise pass at once if the reload had not begun.
        Assert.True(board.updatingBoard!.ActiveSelf);
        game.Pump(() => !board.updatingBoard.ActiveSelf);
        game.Settle();
        // The word occurs in the paths of both kinds of request, so this is 4 and 4 again.
        Assert.Equal(8, game.Requests.All.Count(r => r.Contains("Leaderboard")));
        Assert.Equal(5, Rows(board.nfwListingContainer!).Count);

        // Closed and opened again: the stored rows show without new requests.
        game.Hit(Sumora.Platform.Input.Key.Escape);
        game.Requests.Clear();
        // Clicked directly instead of through OpenBoards, because no new load is expected.
        game.Click(game.Driver.Find("Leaderboards button"));
        game.Settle();
        Assert.Equal(0, game.Requests.All.Count(r => r.Contains("Leaderboard")));
        Assert.Equal(5, Rows(board.nfwListingContainer!).Count);
    }

    /// <summary>
    /// Names of the controls the keyboard can reach now, in reading order.
    /// </summary>
    private string[] FocusOrder() =>
        game.Engine.Focus.ReadingOrder().Select(c => ((Sumora.Platform.Component)c).Name).ToArray();

    [Fact]
    public void TheKeyboardReachesTheInvitePromptFirstAndThenEveryControlOfTheBoards()
    {
        game.OpenHome();
        game.LogInNew("Eve");
        var board = OpenBoards();
        Assert.True(board.invitePrompt!.ActiveSelf);
        // While the prompt is open it keeps the focus to itself; the boards' controls behind it
        // are not listed.
        Assert.Equal(["Invite button", "Not now button"], FocusOrder());

        // The first Escape closes the prompt and leaves the panel open.
        game.Hit(Sumora.Platform.Input.Key.Escape);
        Assert.False(board.invitePrompt.ActiveSelf);
        Assert.True(Fb.leaderboardObj!.ActiveSelf);
        // The numbers mode and the friends' weekly board are the current choice, so their buttons
        // are off and missing from the order.
        Assert.Equal(
            ["Reload button", "Signs board button", "friendsAlltime button", "globalWeekly button", "globalAlltime button", "Daily board button", "Close button"],
            FocusOrder());

        // The first Tab lands on Reload and the second on the signs button, which Enter then
        // presses.
        game.Hit(Sumora.Platform.Input.Key.Tab);
        game.Hit(Sumora.Platform.Input.Key.Tab);
        game.Hit(Sumora.Platform.Input.Key.Enter);
        Assert.Equal("Missing Signs", board.mainLeaderboardName!.Text);
        game.Driver.Step();
        // The chosen mode's button is off now; the ring goes to the nearest control, the other mode's.
        Assert.Equal("Numbers board button", (game.Engine.Focus.Focused as Sumora.Platform.Component)?.Name);
        game.Hit(Sumora.Platform.Input.Key.Tab);
        // The signs button is off and skipped, and so is friends weekly, which stays chosen when
        // the mode changes.
        Assert.Equal("friendsAlltime button", (game.Engine.Focus.Focused as Sumora.Platform.Component)?.Name);

        game.Hit(Sumora.Platform.Input.Key.Escape);
        Assert.False(Fb.leaderboardObj.ActiveSelf);
    }

    [Fact]
    public async Task TheInvitePromptOpensTheAppRequestDialogAndTheChosenFriendsReceiveTheInvitation()
    {
        game.OpenHome();
        game.LogInNew("Eve");
        await BefriendOthersAsync();
        var board = OpenBoards();
        Assert.True(board.invitePrompt!.ActiveSelf);

        game.Click(game.Driver.Find("Invite button"));
        var sheet = game.Sdk().RequestSheet!;
        Assert.NotNull(sheet);
        Assert.True(game.Engine.GameCovered);
        game.Pump(() => sheet.Loaded);
        game.Driver.Step();
        // Sorted because the order in the dialog is not what is tested. Zed is missing, as he is
        // no friend.
        Assert.Equal(["Ada", "Ben", "Cleo", "Dev"], sheet.Friends.Order());
        // Nobody is chosen yet, so there is nothing to send.
        Assert.False(sheet.SendButton.Interactable);

        game.Click(sheet.ToggleOf("Ben").GameObject);
        game.Click(sheet.ToggleOf("Dev").GameObject);
        game.Click(sheet.SendButton);
        game.Pump(() => game.Sdk().RequestSheet == null);
        Assert.False(game.Engine.GameCovered);
        Assert.True(board.invitePrompt.ActiveSelf);

        Assert.Equal([("Eve", LeaderBoard.InviteMessage)], await seeder.AppRequestsAsync(others[1]));
        Assert.Equal([("Eve", LeaderBoard.InviteMessage)], await seeder.AppRequestsAsync(others[3]));
        // Ada was offered in the dialog but not chosen.
        Assert.Empty(await seeder.AppRequestsAsync(others[0]));
    }

    [Fact]
    public void CancellingTheDialogSendsNothingAndAPlayerWhoKeptTheFriendListToThemselvesSeesNoFriends()
    {
        game.OpenHome();
        // The login is walked through step by step instead of with LogInNew, because the friends
        // permission has to be switched off on the way.
        var sheet = game.PressLogin();
        game.CreateAccount(sheet, "Eve", "eve@example.com");
        game.Pump(() => sheet.AskingPermissions);
        // Pump leaves the clock standing, so this is what lets game time pass before the switch is
        // clicked.
        game.Driver.StepSeconds(0.35);
        game.Click(sheet.PermissionSwitch(SocialPermissions.UserFriends)!.GameObject);
        game.Click(sheet.ContinueButton);
        game.WaitFor("loggedInUser");
        game.Settle();
        OpenBoards();

        game.Requests.Clear();
        game.Click(game.Driver.Find("Invite button"));
        var dialog = game.Sdk().RequestSheet!;
        game.Pump(() => dialog.Loaded);
        Assert.Empty(dialog.Friends);
        Assert.Contains("friend list", dialog.Status);
        game.Hit(Sumora.Platform.Input.Key.Escape);
        Assert.Null(game.Sdk().RequestSheet);
        game.Settle();
        Assert.Equal(0, game.Requests.Count("apprequests"));
        // Without the permission the dialog does not even ask for the friends; its status text
        // explains the empty list.
        Assert.Equal(0, game.Requests.Count("/me/friends"));
    }
}
