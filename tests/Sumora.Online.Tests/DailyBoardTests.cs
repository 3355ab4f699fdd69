/*
 * Daily scores are uploaded with two dates, the day the try belongs to and the current day, and
 * then read back through the leaderboard around the player. Uploads that must not happen are
 * proved by the count of requests in flight staying the same, which shows that nothing was sent at
 * all.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Contracts;
using Sumora.Game.Online;
using Sumora.Game.Progress;
using Sumora.Game.State;

namespace Sumora.Online.Tests;

public sealed class DailyBoardTests : IAsyncLifetime
{
    private readonly OnlineHarness game = new();

    public Task InitializeAsync() => game.InitializeAsync();
    public Task DisposeAsync() => game.DisposeAsync();

    /// <summary>
    /// Read once, so both dates of a call come from the same reading of the clock.
    /// </summary>
    private static readonly DateOnly Today = DateOnly.FromDateTime(DateTime.UtcNow);

    [Fact]
    public void A_try_that_ended_after_00_00_UTC_stays_off_the_next_days_board()
    {
        PlayFabController.RecordLogin(game.LogIn("Emil"));
        var inFlight = game.Engine.Http.InFlight;

        DailyBoard.Upload(game.Engine, GameController.NumbersMode, 870, Today.AddDays(-1), Today, NullLogger.Instance);

        // Checked right after the call, before any pumping could complete a request and lower the
        // count again.
        Assert.Equal(inFlight, game.Engine.Http.InFlight);
        GetLeaderboardAroundPlayerResult? board = null;
        DailyBoard.Fetch(game.Engine, GameController.NumbersMode, 10, r => board = r, e => Assert.Fail(e.GenerateErrorReport()));
        game.Pump(() => board != null);
        // Assert.All also passes on an empty board, so either no row or a row of 0 is accepted,
        // but never 870.
        Assert.All(board!.Leaderboard, row => Assert.Equal(0, row.StatValue));
    }

    [Fact]
    public void The_days_score_reaches_the_days_board_only_when_logged_in()
    {
        var inFlight = game.Engine.Http.InFlight;
        DailyBoard.Upload(game.Engine, GameController.SignsMode, 500, Today, Today, NullLogger.Instance);
        // No login has been recorded yet, so the 500 is dropped and the board later shows only
        // 640.
        Assert.Equal(inFlight, game.Engine.Http.InFlight);

        PlayFabController.RecordLogin(game.LogIn("Dana"));
        DailyBoard.Upload(game.Engine, GameController.SignsMode, 640, Today, Today, NullLogger.Instance);
        game.Settle();
        GetLeaderboardAroundPlayerResult? board = null;
        DailyBoard.Fetch(game.Engine, GameController.SignsMode, 10, r => board = r, e => Assert.Fail(e.GenerateErrorReport()));
        game.Pump(() => board != null);

        Assert.Equal(640, Assert.Single(board!.Leaderboard).StatValue);
        // The day's board starts anew at the next 00:00 UTC of the backend's clock.
        Assert.Equal(TimeSpan.Zero, board.NextReset!.Value.TimeOfDay);
        // The daily points are read from the board and must not turn up among the player's
        // ordinary statistics.
        Assert.DoesNotContain(StatisticNames.DailySignsPts, game.BackendStatistics().Keys);
    }
}
