/*
 * Plays ranked runs against hand-made boards and reads the name and points on the "Next to beat"
 * card. For a logged-in player the card looks for a board in a fixed chain, friends all-time,
 * global weekly, global all-time, and climbs it row by row as the run's points grow, moving to the
 * next board at the top. Login, boards and points are static state, so a test sets them before
 * Start, which makes the card choose its board, and Dispose resets them. Score then changes the
 * points and lets frames pass. A local picture server records which avatars were requested.
 */
using Microsoft.Extensions.Logging;
using Sumora.Contracts;
using Sumora.Game.Online;
using Sumora.Game.Social;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform;
using Sumora.Platform.Online;
using Sumora.Platform.Rendering;
using Sumora.Platform.Tests.Net;

namespace Sumora.Game.Tests.Social;

// The "Next to beat" card of a ranked run, on boards as the leaderboards received them.
public sealed class NextToBeatTests : IDisposable
{
    private const string Me = "ME";
    private readonly GameHarness _h = new();
    private readonly LoopbackServer _pictures;
    private NextToBeat _card = null!;

    /// <summary>
    /// The picture is 2 by 2 pixels of four bytes, hence 16. The server gives the same picture for
    /// every path, so tests tell pictures apart by the texture instance and the requested path. The
    /// graph address must point at this server, because avatars are fetched only from the
    /// configured identity provider.
    /// </summary>
    public NextToBeatTests()
    {
        var png = new RgbaImage(2, 2, Enumerable.Repeat((byte)200, 16).ToArray()).ToPng();
        _pictures = new LoopbackServer(_ => new ServerReply(200, "OK", png, "image/png"));
        _h.Engine.Settings.Set(ServiceAddresses.GraphApiBaseUrl, _pictures.Url("/"));
        GameController.numCoins = 10;
    }

    /// <summary>
    /// The harness goes first, so the game has stopped before its picture server closes. The static
    /// state is reset last, or the next test would inherit this one's login, boards and points.
    /// </summary>
    public void Dispose()
    {
        _h.Dispose();
        _pictures.Dispose();
        SharedState.Reset();
    }

    /// <summary>
    /// Has to run before Start: the card decides at set-up whether to chase a board or the saved
    /// record.
    /// </summary>
    private static void LogIn()
    {
        PlayFabController.isLoggedIn = true;
        PlayFabController.playfabId = Me;
    }

    /// <summary>A board in rank order from (id, points) pairs; "ME" is the player's own row.</summary>
    private List<PlayerLeaderboardEntry> Board(params (string Id, int Points)[] rows) => rows.Select((r, i) => new PlayerLeaderboardEntry
    {
        PlayFabId = r.Id,
        DisplayName = r.Id == Me ? "Me" : r.Id,
        Position = i,
        StatValue = r.Points,
        Profile = new PlayerProfileModel { AvatarUrl = _pictures.Url("/" + r.Id + "/picture") },
    }).ToList();

    /// <summary>
    /// Text recording is switched on before the run begins, so that what the very first frame draws
    /// is captured too.
    /// </summary>
    private void Start(string mode = GameController.NumbersMode)
    {
        _h.Driver.Renderer.RecordTexts = true;
        var gp = _h.StartRun(mode, practice: false);
        _card = gp.nextToBeatObj!.GetComponent<NextToBeat>()!;
    }

    private (string Name, string Points) Shown => (_card.playerNameText!.Text, _card.ptsShortText!.Text);

    /// <summary>The run's points become <paramref name="points"/>, then a few frames pass.</summary>
    private void Score(int points, int frames = 8)
    {
        // Sets the total for the mode being played directly, without answering a question. The
        // value is the run's new total and is not added to the old one.
        if (GameController.gameMode == GameController.NumbersMode) GameController.currNumbersPts = points;
        else GameController.currSignsPts = points;
        _h.Driver.Step(frames);
    }

    private void NoErrorsLogged() =>
        Assert.DoesNotContain(_h.Logs.Lines, l => l.Level >= LogLevel.Error);

    /// <summary>
    /// Below the record the card shows record - run, as in 300 - 120 = 180. From equality on it
    /// shows the run's own total, so a record of 0 reads as a new record at once.
    /// </summary>
    [Theory]
    [InlineData(GameController.NumbersMode, 300, 0, "To new record", "300")]
    [InlineData(GameController.NumbersMode, 300, 120, "To new record", "180")]
    [InlineData(GameController.NumbersMode, 300, 300, "Setting new record", "300")]
    [InlineData(GameController.NumbersMode, 300, 410, "Setting new record", "410")]
    [InlineData(GameController.NumbersMode, 0, 0, "Setting new record", "0")]
    [InlineData(GameController.NumbersMode, 0, 50, "Setting new record", "50")]
    [InlineData(GameController.SignsMode, 90, 40, "To new record", "50")]
    public void Not_logged_in_the_card_shows_the_distance_to_the_saved_record_from_the_first_frame(string mode, int record, int run, string name, string points)
    {
        // The other mode's record is set to 999 so that a mix-up shows: a signs run with 40 points
        // would then read 959 instead of 50.
        GameController.numbersPts = mode == GameController.NumbersMode ? record : 999;
        GameController.signsPts = mode == GameController.SignsMode ? record : 999;
        Start(mode);
        // Checked before Score is called, so the text must come from the set-up and not from a
        // later change of points.
        Assert.Contains(record > 0 ? NextToBeat.ToNewRecord : NextToBeat.SettingNewRecord, _h.Driver.Renderer.TextsDrawn);

        Score(run);

        Assert.Equal((name, points), Shown);
        NoErrorsLogged();
    }

    [Fact]
    public void Logged_in_with_every_board_of_the_chain_too_short_the_card_shows_the_own_record()
    {
        LogIn();
        GameController.numbersPts = 250;
        // A board needs at least two rows to be chased. These hold one, none and one, so the chain
        // yields nothing and the saved record of 250 takes over.
        LeaderBoard.friendsNumbersAlltime = Board((Me, 250));
        LeaderBoard.globalNumbersWeekly = Board();
        LeaderBoard.globalNumbersAlltime = Board((Me, 250));
        // A board another mode's run chased earlier is no board for this one.
        NextToBeat.leaderboard = Board(("Ada", 900), ("Ben", 800), (Me, 10));
        LeaderBoard.friendsSignsAlltime = NextToBeat.leaderboard;

        Start();
        Assert.Equal((NextToBeat.ToNewRecord, "250"), Shown);
        // 250 - 100 leaves 150 to go, and at 260 the record is beaten, so the total itself is
        // shown.
        Score(100);
        Assert.Equal((NextToBeat.ToNewRecord, "150"), Shown);
        Score(260);
        Assert.Equal((NextToBeat.SettingNewRecord, "260"), Shown);
        NoErrorsLogged();
    }

    [Fact]
    public void The_friends_board_is_chased_first_even_when_the_global_boards_hold_more()
    {
        LogIn();
        LeaderBoard.friendsNumbersAlltime = Board(("Ada", 500), (Me, 300));
        // The global boards hold 41 and 61 rows against two on the friends board, so choosing by
        // size would pick the wrong one.
        LeaderBoard.globalNumbersWeekly = Board(Enumerable.Range(0, 40).Select(i => ("W" + i, 2000 - i * 10)).Append((Me, 120)).ToArray());
        LeaderBoard.globalNumbersAlltime = Board(Enumerable.Range(0, 60).Select(i => ("G" + i, 5000 - i * 10)).Append((Me, 300)).ToArray());

        Start();

        Assert.Same(LeaderBoard.friendsNumbersAlltime, NextToBeat.leaderboard);
        // The first target is the player's own row: its points are the distance to pass it.
        Assert.Equal((NextToBeat.SettingNewRecord, "300"), Shown);
        // Index 0 is the top of the board, so the own row is index 1 here and the index falls as
        // the player climbs.
        Assert.Equal(1, _card.nextPlayerInd);
        Score(299);
        Assert.Equal((NextToBeat.SettingNewRecord, "1"), Shown);
        // Reaching 300 passes the own row, and the next target is Ada with 500 - 300 = 200 to go.
        Score(300);
        Assert.Equal(("Ada", "200"), Shown);
        NoErrorsLogged();
    }

    [Fact]
    public void Set_up_on_a_weekly_board_where_the_player_has_no_points_starts_at_0_and_moves_to_the_row_above()
    {
        LogIn();
        // With a single row the friends board is too short, which sends the card on to the weekly
        // board.
        LeaderBoard.friendsNumbersAlltime = Board((Me, 0));
        LeaderBoard.globalNumbersWeekly = Board(("Ada", 70), ("Ben", 40), (Me, 0));
        Start();

        // Set-up put the card on the own row with 0; reaching 0 passes it at once.
        Assert.Same(LeaderBoard.globalNumbersWeekly, NextToBeat.leaderboard);
        _h.Driver.Step();
        Assert.Equal(("Ben", "40"), Shown);
        // 45 passes Ben's 40, leaving 70 - 45 = 25 to Ada.
        Score(45);
        Assert.Equal(("Ada", "25"), Shown);
    }

    /// <summary>
    /// Pins the boundary at Ben's 400 points: 399 still leaves 1 to go, while exactly 400 counts as
    /// passed and moves on to Ada.
    /// </summary>
    [Theory]
    [InlineData(399, "Ben", "1")]
    [InlineData(400, "Ada", "100")]
    [InlineData(401, "Ada", "99")]
    public void A_target_the_runs_points_reach_counts_as_passed(int run, string name, string points)
    {
        LogIn();
        LeaderBoard.friendsNumbersAlltime = Board(("Ada", 500), ("Ben", 400), (Me, 300));
        Start();
        Score(run);
        Assert.Equal((name, points), Shown);
    }

    [Fact]
    public void The_own_entry_as_next_player_reads_setting_new_record_with_the_own_picture_fetched_once()
    {
        LogIn();
        // Home is opened first because FacebookScript.fb, which holds the player's own picture
        // address, is used on the next line.
        _h.OpenHome();
        FacebookScript.fb!.avatarUrl = _pictures.Url("/own/picture");
        LeaderBoard.friendsNumbersAlltime = Board(("Ada", 500), (Me, 300));
        Start();

        Assert.True(_h.PumpUntil(() => _card.playerAvatar!.Texture != null), "The player's own picture did not come.");
        // The extra frames here and in Score give a repeated download the chance to show up in the
        // server's list.
        _h.Driver.Step(30);
        Score(150, frames: 30);

        Assert.Equal((NextToBeat.SettingNewRecord, "150"), Shown);
        // One request, and it goes to the address from FacebookScript, not to the one in the
        // player's board row.
        Assert.Equal(["/own/picture"], _pictures.Received.Select(r => r.Target));
        Assert.True(_card.avatarDownloadStarted);
    }

    [Fact]
    public void Each_next_player_gets_their_own_picture_once_and_a_slow_picture_of_one_passed_is_not_shown()
    {
        LogIn();
        LeaderBoard.friendsNumbersAlltime = Board(("Ada", 500), ("Ben", 400), (Me, 300));
        Start();
        Score(300);
        Assert.Equal(("Ben", "100"), Shown);
        Assert.True(_h.PumpUntil(() => _card.playerAvatar!.Texture != null), "Ben's picture did not come.");
        var bens = _card.playerAvatar!.Texture;

        Score(400);
        Assert.Equal(("Ada", "100"), Shown);
        // Checked right after the move: Ben's picture must be gone even if Ada's has not arrived
        // yet, so no player appears with another's face.
        Assert.NotSame(bens, _card.playerAvatar.Texture);
        Assert.True(_h.PumpUntil(() => _card.playerAvatar.Texture != null), "Ada's picture did not come.");
        _h.Driver.Step(30);

        // One request per opponent, in the order they were chased.
        Assert.Equal(["/Ben/picture", "/Ada/picture"], _pictures.Received.Select(r => r.Target));
    }

    [Fact]
    public void Passing_three_players_in_one_answer_moves_the_card_to_the_fourth_and_says_so()
    {
        LogIn();
        LeaderBoard.friendsNumbersAlltime = Board(("Ada", 900), ("Ben", 700), ("Cleo", 600), ("Dev", 500), (Me, 300));
        Start();
        // 350 passes just the own row at 300, which is not announced as a passed player.
        Score(350);
        Assert.Equal(("Dev", "150"), Shown);
        var passed = _card.passedPlayers!;
        Assert.Equal("", passed.LastCaption);

        // 750 passes Dev (500), Cleo (600) and Ben (700) in one go. The card jumps straight to Ada
        // at index 0 with 900 - 750 = 150 to go, and the caption gives the count instead of a
        // name.
        Score(750);

        Assert.Equal(("Ada", "150"), Shown);
        Assert.Equal(0, _card.nextPlayerInd);
        Assert.Equal("Passed 3 players!", passed.LastCaption);
        Assert.Equal("Passed 3 players!", passed.caption!.Text);
        // The one on the card before slides out; the expression below the card is left alone.
        Assert.Equal("Dev", passed.ghostName!.Text);
        Assert.True(passed.ghost!.ActiveSelf);
        // Runs just past the caption's time, after which the sliding card is hidden and the
        // caption returns to its default text.
        _h.Driver.StepSeconds(PassedPlayers.CaptionSeconds + 0.1);
        Assert.False(passed.ghost.ActiveSelf);
        Assert.Equal(NextToBeatCard.CaptionText, passed.caption.Text);

        Score(900);
        Assert.Equal("Passed Ada!", passed.LastCaption);
    }

    [Fact]
    public void The_chase_walks_the_chain_to_its_end_and_then_sets_a_new_record()
    {
        LogIn();
        LeaderBoard.friendsSignsAlltime = Board(("Ada", 500), (Me, 300));
        LeaderBoard.globalSignsWeekly = Board(("W1", 800), ("W2", 100), (Me, 50));
        LeaderBoard.globalSignsAlltime = Board(("G1", 2000), (Me, 300), ("G2", 10));
        Start(GameController.SignsMode);

        Score(600);
        // Past the top of the friends board: on the weekly board, whose rows below the run's points are skipped.
        Assert.Same(LeaderBoard.globalSignsWeekly, NextToBeat.leaderboard);
        Assert.Equal(("W1", "200"), Shown);
        // Only Ada is announced. W2, whose 100 points were already beaten when the weekly board
        // was taken up, is not counted.
        Assert.Equal("Passed Ada!", _card.passedPlayers!.LastCaption);

        // 900 passes W1, the top of the weekly board, so the chase moves to the last board: 2000 -
        // 900 = 1100.
        Score(900);
        Assert.Same(LeaderBoard.globalSignsAlltime, NextToBeat.leaderboard);
        Assert.Equal(("G1", "1100"), Shown);

        // With G1 reached there is no further board. The card shows the run's total from here on
        // and the last board stays selected.
        Score(2000);
        Assert.Equal((NextToBeat.SettingNewRecord, "2000"), Shown);
        Score(2150);
        Assert.Equal((NextToBeat.SettingNewRecord, "2150"), Shown);
        Assert.Same(LeaderBoard.globalSignsAlltime, NextToBeat.leaderboard);
        NoErrorsLogged();
    }

    [Fact]
    public void A_board_without_the_players_own_row_is_chased_from_its_lowest_row()
    {
        LogIn();
        // Without a "ME" row there is no own place to start from, so the card begins at the last
        // row, which has the fewest points.
        LeaderBoard.friendsNumbersAlltime = Board(("Ada", 500), ("Ben", 400));
        Start();
        Assert.Equal(("Ben", "400"), Shown);
        Score(450);
        Assert.Equal(("Ada", "50"), Shown);
        NoErrorsLogged();
    }

    [Fact]
    public void A_real_answer_moves_the_chase()
    {
        LogIn();
        // Ben's single point makes him fall to one solved question, while Ada's 5000 keep her
        // ahead, so the test needs no exact score.
        LeaderBoard.friendsNumbersAlltime = Board(("Ada", 5000), ("Ben", 1), (Me, 0));
        var gp = _h.StartRun(GameController.NumbersMode, practice: false);
        _card = gp.nextToBeatObj!.GetComponent<NextToBeat>()!;
        _h.WaitForQuestion(gp);
        Assert.Equal(("Ben", "1"), Shown);

        _h.Solve();
        _h.Driver.Step(5);

        Assert.True(GameController.currNumbersPts > 1);
        // The distance is computed from whatever the answer earned, and formatted without regard
        // to the machine's culture.
        Assert.Equal(("Ada", (5000 - GameController.currNumbersPts).ToString(System.Globalization.CultureInfo.InvariantCulture)), Shown);
        Assert.Equal("Passed Ben!", _card.passedPlayers!.LastCaption);
    }
}
