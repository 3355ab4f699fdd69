using System.Text.Json;
using Microsoft.Extensions.Logging;
using Sumora.Contracts;
using Sumora.Game.Online;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Online;

namespace Sumora.Game.Progress;

/// <summary>
/// The day's challenge on the backend: one statistic per mode that starts anew every day at 00:00
/// UTC. A logged-in player's first try of the day is sent once, through the same statistics script
/// as the other values; the board around the player is read like the other boards. Only the score
/// is sent, never the history.
/// </summary>
public static class DailyBoard
{
    public static string StatisticName(string mode) =>
        mode == GameController.NumbersMode ? StatisticNames.DailyNumbersPts : StatisticNames.DailySignsPts;

    /// <summary>
    /// Sends the day's score of a mode when the player is logged in to the backend; nothing
    /// otherwise. A try of <paramref name="day"/> that ended once 00:00 UTC had passed is not sent,
    /// as the backend would count it on the board of the next day's challenge.
    /// </summary>
    public static void Upload(Engine engine, string mode, int points, DateOnly day, DateOnly utcToday, ILogger log)
    {
        if (!PlayFabController.isLoggedIn) return;
        if (day != utcToday)
        {
            log.LogInformation("The day's challenge of {Day} ended on {Today} (UTC), so its score is not sent to that day's board.", day, utcToday);
            return;
        }
        var request = new ExecuteCloudScriptRequest
        {
            FunctionName = StatisticNames.UpdatePlayerStatsFunction,
            FunctionParameter = JsonSerializer.SerializeToElement(new Dictionary<string, int> { [StatisticName(mode)] = Math.Max(0, points) }, WireJson.Info<Dictionary<string, int>>()),
            GeneratePlayStreamEvent = true,
        };
        PlayFabClient.For(engine).ExecuteCloudScript(request,
            result =>
            {
                if (result.Error is { } error) log.LogWarning("The day's challenge score was refused: {Error}", error.Message);
            },
            error => log.LogWarning("The day's challenge score was not sent: {Report}", error.GenerateErrorReport()));
    }

    /// <summary>The day's board of a mode around the player: the players of today with their scores and the time of the next reset.</summary>
    public static void Fetch(Engine engine, string mode, int maxResults, Action<GetLeaderboardAroundPlayerResult> done, Action<PlayFabError> failed) =>
        PlayFabClient.For(engine).GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest
        {
            StatisticName = StatisticName(mode),
            MaxResultsCount = maxResults,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowAvatarUrl = true },
        }, done, failed);
}
