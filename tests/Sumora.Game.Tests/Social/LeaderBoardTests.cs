/*
 * Checks the leaderboard panel from the outside: a test hands a made-up answer to one of the
 * panel's callbacks, lets a frame pass and reads which board, buttons, rows and countdown are
 * visible. The constructor opens "Home", fixes the player's id and the clock, and only then
 * activates the panel, so the tests start from the same screen. The lists an answer fills are
 * static on the panel's class, while the rows are children of a container on the panel, and
 * several tests compare the two. Other tests cover failed requests, the invite prompt, scrolling
 * to the own row and the check on picture addresses.
 */
using Sumora.Contracts;
using Sumora.Game.Online;
using Sumora.Game.Social;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Tests.Social;

// The panel as "Home" builds it, fed with answers as the backend would send them.
public sealed class LeaderBoardTests : IDisposable
{
    /// <summary>
    /// A fixed instant, so that expected countdown texts can be worked out by hand instead of
    /// depending on when the test runs.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2025, 3, 5, 12, 0, 0, TimeSpan.Zero);
    private readonly GameHarness _h = new();
    private readonly LeaderBoard _board;

    /// <summary>
    /// The order matters. The gift date is stored before Home opens, because Home reads the
    /// preferences as they are then. The id must be "ME" before an answer arrives, or no row would
    /// be taken for the player's own, and the clock is replaced before the panel is activated and
    /// gets its first frame.
    /// </summary>
    public LeaderBoardTests()
    {
        PrefDates.StoreDate(_h.Preferences, GameController.DailyGiftReceivedKey, PrefDates.Today);
        _h.OpenHome();
        PlayFabController.playfabId = "ME";
        var panel = FacebookScript.fb!.leaderboardObj!;
        _board = panel.GetComponent<LeaderBoard>()!;
        _board.clock = () => Now;
        panel.SetActive(true);
        _h.Driver.Step();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Builds rows in rank order. The argument own is an index into this list and not a rank, and
    /// its default of -1 matches no row because i starts at 0. Positions are zero-based and points
    /// fall by one per rank: Answer(3, first: 40) gives positions 40, 41, 42 with 960, 959, 958
    /// points.
    /// </summary>
    private static GetLeaderboardAroundPlayerResult Answer(int rows, int own = -1, DateTime? reset = null, int first = 0) => new()
    {
        Leaderboard = Enumerable.Range(0, rows).Select(i => new PlayerLeaderboardEntry
        {
            DisplayName = i == own ? "Me" : "Player " + (first + i),
            PlayFabId = i == own ? "ME" : "P" + (first + i),
            Position = first + i,
            StatValue = 1000 - first - i,
        }).ToList(),
        NextReset = reset,
    };

    /// <summary>
    /// Destroyed children are filtered out, so rows that a reload has cleared do not count even if
    /// the container still lists them.
    /// </summary>
    private static List<LeaderboardListing> Rows(GameObject container) =>
        container.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<LeaderboardListing>()!).ToList();

    /// <summary>
    /// Boards are numbered from 1 to 8. The tests below pin three of them: 2 is the friends weekly
    /// and 4 the global all-time board of Missing Numbers, and 8 is the global all-time board of
    /// the signs mode.
    /// </summary>
    private bool Shown(int board) => _board.BoardPanel(board)!.ActiveSelf;

    private void Step() => _h.Driver.Step();

    /// <summary>
    /// Pins the state before any data: a board button is disabled only while its board is chosen,
    /// so with none chosen all four must be pressable.
    /// </summary>
    [Fact]
    public void BeforeAnyAnswerNoBoardShowsEveryBoardButtonCanBePressedAndTheCountdownIsHidden()
    {
        Assert.All(Enumerable.Range(1, 8), b => Assert.False(Shown(b)));
        Assert.All(new[] { _board.fWeeklyBtn, _board.fAlltimeBtn, _board.gWeeklyBtn, _board.gAlltimeBtn }, b => Assert.True(b!.Interactable));
        Assert.False(_board.weeklyCountdownText!.GameObject.ActiveSelf);
        Assert.True(_h.Engine.Find("No board yet") != null);
    }

    [Fact]
    public void Board2sArrivalAlwaysShowsMissingNumbersFriendsWeeklyWithAClick()
    {
        // Starts on the signs mode's global all-time board, so the later friends answer has to
        // change the main board as well as the sub-board to pass.
        _board.SetMainLeaderBoard(GameController.SignsMode);
        _board.SetLeaderboard("globalAlltime");
        _board.OnGetAlltimeGlobalSignsLeaderboard(Answer(3));
        // The board is picked a second time because the answer for a picked board hides it again.
        // Without this call Shown(8) would fail.
        _board.SetLeaderboard("globalAlltime");
        Step();
        Assert.True(Shown(8));
        var sound = _board.GetComponent<AudioSource>()!;
        // Silences the click left over from picking boards, so that IsPlaying below can only come
        // from the arrival of the answer.
        sound.Stop();

        _board.OnGetWeeklyFriendsNumbersLeaderboard(Answer(4, own: 1, reset: Now.UtcDateTime.AddDays(2)));
        Step();
        Assert.True(sound.IsPlaying);
        Assert.Equal(("Missing Numbers", "Friends Weekly", GameController.NumbersMode),
            (_board.mainLeaderboardName!.Text, _board.leaderboardName!.Text, _board.currentMainBoard));
        Assert.Same(LeaderBoard.friendsNumbersWeekly, LeaderBoard.currentLeaderboard);
        // The list starts at board 1, so the single true in second place means board 2 and also
        // proves that board 8 was closed.
        Assert.Equal([false, true, false, false, false, false, false, false], Enumerable.Range(1, 8).Select(Shown));
        Assert.False(_board.fWeeklyBtn!.Interactable);
        Assert.False(_board.numbersBoardBtn!.Interactable);
        Assert.True(_board.signsBoardBtn!.Interactable);
    }

    [Fact]
    public void ABoardPickedBeforeItsAnswerShowsItsOldListUntilTheAnswerReplacesIt()
    {
        _board.SetLeaderboard("globalAlltime");
        Step();
        Assert.True(Shown(4));
        Assert.False(_board.gAlltimeBtn!.Interactable);

        // The arriving answer closes the board that was picked early and frees its button. The
        // rows are already in the container at that point, but the player sees them only after
        // picking the board again.
        _board.OnGetAlltimeGlobalNumbersLeaderboard(Answer(5));
        Step();
        Assert.False(Shown(4));
        Assert.True(_board.gAlltimeBtn.Interactable);
        Assert.Equal(5, Rows(_board.ngaListingContainer!).Count);
        Assert.True(LeaderBoard.leaderboardsLoaded);

        _board.SetLeaderboard("globalAlltime");
        Step();
        Assert.True(Shown(4));
    }

    [Fact]
    public void RowsKeepTheBackendsOrderWithPositionsFromOneRingsOnTheTopThreeAndTheMarkerOnTheOwnRowOnly()
    {
        // Entry positions run from 0 to 4 and the row shows position + 1. The own row sits at
        // index 3, outside the top three, so the ring and the marker are checked independently of
        // each other.
        _board.OnGetAlltimeGlobalNumbersLeaderboard(Answer(5, own: 3));
        var rows = Rows(_board.ngaListingContainer!);
        Assert.Equal(["1", "2", "3", "4", "5"], rows.Select(r => r.playerPositionText!.Text));
        Assert.Equal(["Player 0", "Player 1", "Player 2", "Me", "Player 4"], rows.Select(r => r.playerNameText!.Text));
        Assert.Equal(["1000", "999", "998", "997", "996"], rows.Select(r => r.ptsText!.Text));
        Assert.Equal([true, true, true, false, false], rows.Select(r => r.avatarRing!.GameObject.ActiveSelf));
        Assert.Equal([LeaderboardRules.Gold, new Rgba(192, 192, 192), new Rgba(205, 127, 50)], rows.Take(3).Select(r => r.avatarRing!.OutlineColor));
        Assert.Equal([false, false, false, true, false], rows.Select(r => r.playerIndicator!.ActiveSelf));

        // A board around a player far down starts at that player's neighbours: no rings there.
        _board.OnGetAlltimeGlobalSignsLeaderboard(Answer(3, first: 40));
        // Rings depend on the rank in the entry and not on the place in the list: the first row
        // here has position 40, so it reads "41" and gets no ring.
        Assert.All(Rows(_board.sgaListingContainer!), r => Assert.False(r.avatarRing!.GameObject.ActiveSelf));
        Assert.Equal("41", Rows(_board.sgaListingContainer!)[0].playerPositionText!.Text);
    }

    [Fact]
    public void AnEmptyBoardAddsNoRowsAndABoardWithNoListAddsNoneEither()
    {
        _board.OnGetWeeklyGlobalNumbersLeaderboard(Answer(0));
        // A result whose list is null must leave the static slot as an empty list and not as null,
        // since the assertion below enumerates it.
        _board.OnGetWeeklyGlobalSignsLeaderboard(new GetLeaderboardAroundPlayerResult { Leaderboard = null! });
        Assert.Empty(Rows(_board.ngwListingContainer!));
        Assert.Empty(Rows(_board.sgwListingContainer!));
        Assert.Empty(LeaderBoard.globalSignsWeekly);
    }

    [Fact]
    public void ASecondReloadBeforeTheAnswersClearsAgainAndEveryLaterAnswerAddsItsRows()
    {
        _board.OnGetAlltimeGlobalNumbersLeaderboard(Answer(3));
        Assert.Equal(3, Rows(_board.ngaListingContainer!).Count);
        // Keeps the list instance to show that a reload removes the visible rows but leaves the
        // static list in place until an answer replaces it.
        var slot = LeaderBoard.globalNumbersAlltime;

        _board.ReloadBoards();
        Step();
        Assert.Empty(Rows(_board.ngaListingContainer!));
        Assert.Same(slot, LeaderBoard.globalNumbersAlltime);
        Assert.True(_board.updatingBoard!.ActiveSelf);
        _board.ReloadBoards();
        Step();

        _board.OnGetAlltimeGlobalNumbersLeaderboard(Answer(3));
        // Rows are cleared by the reload and not by the answer. Two reloads followed by two
        // answers of three rows therefore leave 3 + 3 = 6 rows.
        _board.OnGetAlltimeGlobalNumbersLeaderboard(Answer(3));
        Assert.Equal(6, Rows(_board.ngaListingContainer!).Count);

        // The updating indicator goes out with the answer for the signs mode's global all-time
        // board.
        _board.OnGetAlltimeGlobalSignsLeaderboard(Answer(1));
        Assert.False(_board.updatingBoard.ActiveSelf);
    }

    [Fact]
    public void TheCountdownShowsOnWeeklyBoardsOnlyCountsInWholeSecondsAndKeepsItsLastTextOnceThePresetHasPassed()
    {
        // The extra 400 ms show that fractions are cut off. The text is days:hours:minutes:seconds
        // without leading zeros, hence "2:14:5:9".
        var reset = Now.UtcDateTime + new TimeSpan(2, 14, 5, 9) + TimeSpan.FromMilliseconds(400);
        _board.OnGetWeeklyFriendsNumbersLeaderboard(Answer(2, reset: reset));
        Step();
        Assert.True(_board.weeklyCountdownText!.GameObject.ActiveSelf);
        Assert.Equal("2:14:5:9", _board.weeklyCountdownText.Text);

        _board.SetLeaderboard("friendsAlltime");
        Step();
        Assert.False(_board.weeklyCountdownText.GameObject.ActiveSelf);

        // The same moment seen from a clock two hours east of UTC: still the same time left.
        _board.clock = () => new DateTimeOffset(2025, 3, 5, 14, 0, 1, TimeSpan.FromHours(2));
        // The global weekly board has had no answer of its own, yet the countdown runs from the
        // reset time the friends answer brought. The new clock reads 12:00:01 in UTC, one second
        // after Now, so 9.4 seconds become 8.4 and the text ends in 8.
        _board.SetLeaderboard("globalWeekly");
        Step();
        Assert.True(_board.weeklyCountdownText.GameObject.ActiveSelf);
        Assert.Equal("2:14:5:8", _board.weeklyCountdownText.Text);

        // Three days on, the reset at two days and 14 hours has passed. The last text stays, so no
        // negative time is shown.
        _board.clock = () => Now.AddDays(3);
        Step();
        Assert.Equal("2:14:5:8", _board.weeklyCountdownText.Text);
    }

    [Fact]
    public void FailedRequestsAreLoggedAndLeaveTheBoardsTheIndicatorAndTheTriggerAsTheyWere()
    {
        _board.OnGetAlltimeGlobalNumbersLeaderboard(Answer(3));
        var slot = LeaderBoard.globalNumbersAlltime;
        // No backend is known in this harness: all eight requests fail.
        _board.LoadLeaderboards();
        _board.reloadAnimation!.SetTrigger(LeaderBoard.ReloadingTrigger);
        // The requests fail asynchronously, so frames are pumped until one log line per request,
        // eight in all, has come in.
        _h.PumpUntil(() => _h.Logs.Lines.Count(l => l.Message.Contains("A leaderboard could not be loaded")) == 8);
        Assert.All(_h.Logs.Lines.Where(l => l.Message.Contains("A leaderboard could not be loaded")), l => Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Error, l.Level));
        Assert.True(_board.updatingBoard!.ActiveSelf);
        // A failed request must not touch what an earlier answer delivered: same list instance,
        // same three rows.
        Assert.Same(slot, LeaderBoard.globalNumbersAlltime);
        Assert.Equal(3, Rows(_board.ngaListingContainer!).Count);
    }

    /// <summary>
    /// The limit is inclusive: 13 days ago is too recent, 14 is enough. Null stands for a player
    /// who has not been prompted yet.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(13, false)]
    [InlineData(14, true)]
    [InlineData(40, true)]
    [InlineData(0, false)]
    public void TheInvitePromptShowsAtMostEveryFourteenDays(int? daysAgo, bool shown)
    {
        var key = GameController.lastInviteFriendsPromptKey;
        // For null the key is left unwritten, which is different from storing some old date.
        if (daysAgo is int d) PrefDates.StoreDate(_h.Preferences, key, PrefDates.Today.AddDays(-d));
        _board.OnGetWeeklyFriendsNumbersLeaderboard(Answer(1));
        Assert.Equal(shown, _board.invitePrompt!.ActiveSelf);
        var stored = PrefDates.Read(_h.Preferences, key, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        // Showing the prompt stores today's date and so restarts the fourteen days, while a
        // suppressed prompt leaves the old date. The null case expects the prompt, so
        // daysAgo!.Value is not evaluated for it.
        Assert.Equal(shown ? PrefDates.Today : PrefDates.Today.AddDays(-daysAgo!.Value), stored);
    }

    [Fact]
    public void AStoredInviteDateThatDoesNotReadCountsAsNeverShown()
    {
        _h.Preferences.SetString(GameController.lastInviteFriendsPromptKey, "last Tuesday");
        _board.OnGetWeeklyFriendsNumbersLeaderboard(Answer(1));
        Assert.True(_board.invitePrompt!.ActiveSelf);
    }

    [Fact]
    public void TheOwnRowOfAShownBoardIsScrolledIntoSightAndOnlyRowsInSightAreDrawn()
    {
        _h.Driver.Renderer.RecordTexts = true;
        // With the own row at index 80 of 100, "Me" can be drawn only if the list has scrolled.
        _board.OnGetWeeklyFriendsNumbersLeaderboard(Answer(100, own: 80));
        Step();
        Step();
        Assert.Contains("Me", _h.Driver.Renderer.TextsDrawn);
        Assert.DoesNotContain("Player 0", _h.Driver.Renderer.TextsDrawn);
        // Counts the drawn neighbours. A range is used because the exact number depends on how
        // many rows fit in the view; drawing the whole list would give 99.
        Assert.InRange(_h.Driver.Renderer.TextsDrawn.Count(t => t.StartsWith("Player ")), 5, 12);
    }

    /// <summary>
    /// The refused addresses differ from the configured base in port, scheme or host, or meet an
    /// empty base. With no base configured nothing matches, so no picture is fetched.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/graph/", "http://127.0.0.1:5080/graph/17/picture?type=square", true)]
    [InlineData("http://127.0.0.1:5080/graph/", "http://127.0.0.1:5081/graph/17/picture", false)]
    [InlineData("http://127.0.0.1:5080/graph/", "https://127.0.0.1:5080/graph/17/picture", false)]
    [InlineData("http://127.0.0.1:5080/graph/", "http://192.168.1.1/admin", false)]
    [InlineData("", "http://127.0.0.1:5080/graph/17/picture", false)]
    [InlineData("http://127.0.0.1:5080/graph/", "file:///etc/passwd", false)]
    public void OnlyPicturesOfTheIdentityProviderAreFetched(string graph, string picture, bool fetched)
    {
        _h.Engine.Settings.Set(Sumora.Platform.Online.ServiceAddresses.GraphApiBaseUrl, graph);
        Assert.Equal(fetched, LeaderBoard.FromIdentityProvider(_h.Engine, picture));
    }
}
