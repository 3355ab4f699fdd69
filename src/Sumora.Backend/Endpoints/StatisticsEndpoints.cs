/*
 * Takes in a player's statistics through a script call and reads them back. ExecuteCloudScript
 * runs no script: it recognises one function name, has the argument parsed by
 * UpdatePlayerStatsScript and passes the values to the store. GetPlayerStatistics turns the two
 * lists a request may hold into one set of name and version pairs for the same store.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sumora.Backend.Protocol;
using Sumora.Backend.Storage;
using Sumora.Contracts;

namespace Sumora.Backend.Endpoints;

// A player's statistics: the upload script and the read-back.
internal sealed class StatisticsEndpoints(ClientProtocol protocol, StatisticStore statistics, ILogger<StatisticsEndpoints> log)
{
    /// <summary>
    /// The one revision there is: reported in every script result and compared with a specifically
    /// requested one.
    /// </summary>
    private const int Revision = 1;

    /// <summary>
    /// Exposed as a property because the static Map reaches it through the resolved instance.
    /// </summary>
    private ClientProtocol Protocol { get; } = protocol;

    public static void Map(WebApplication app)
    {
        var e = app.Services.GetRequiredService<StatisticsEndpoints>();
        e.Protocol.MapAuthenticated<ExecuteCloudScriptRequest, ExecuteCloudScriptResult>(app, "ExecuteCloudScript", e.ExecuteCloudScript);
        e.Protocol.MapAuthenticated<GetPlayerStatisticsRequest, GetPlayerStatisticsResult>(app, "GetPlayerStatistics", e.GetPlayerStatistics);
    }

    /// <summary>
    /// Fails in two ways. An unknown function or a bad argument is a normal result with Error
    /// filled in, as a script's own failure would be; a missing name or an impossible value refuses
    /// the call itself.
    /// </summary>
    private async Task<ClientOutcome<ExecuteCloudScriptResult>> ExecuteCloudScript(string playerId,
        ExecuteCloudScriptRequest request, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(request.FunctionName))
            return ClientError.InvalidParams(nameof(request.FunctionName), "The FunctionName field is required.");
        var started = Stopwatch.GetTimestamp();
        var name = request.FunctionName;
        // SpecificRevision counts only when the selection is "Specific"; with any other selection
        // it is ignored. "Specific" without a number is a wrong revision too.
        var wrongRevision = request.RevisionSelection == "Specific" && request.SpecificRevision != Revision;
        if (name != StatisticNames.UpdatePlayerStatsFunction || wrongRevision)
        {
            // The log leaves out the requested name, which is the client's own text; the answer
            // repeats it cut to 64 characters.
            log.LogInformation("ExecuteCloudScript: player {Player} asked for an unknown function", playerId);
            return ScriptFailure(name, started, "CloudScriptNotFound", $"No function named {Truncate(name)} was found to execute.");
        }

        var (values, problem) = UpdatePlayerStatsScript.Parse(request.FunctionParameter);
        // Must come before the store is called, since the values are usable only when there is no
        // problem.
        if (problem is not null)
        {
            log.LogInformation("updatePlayerStats: player {Player} sent a bad argument: {Problem}", playerId, problem);
            return ScriptFailure(name, started, "JavascriptException", problem);
        }
        var upload = await statistics.ApplyAsync(playerId, values, ct);
        // This pattern matches only when Refused holds a pair, and then unpacks the field and the
        // reason.
        if (upload.Refused is var (field, impossible))
        {
            log.LogInformation("updatePlayerStats: player {Player} sent a value the game cannot produce: {Problem}", playerId, impossible);
            return ClientError.InvalidParams(field, impossible);
        }
        return new ExecuteCloudScriptResult
        {
            FunctionName = name,
            Revision = Revision,
            FunctionResult = upload.Stored,
            Logs = [new LogStatement { Level = "Info", Message = $"{values.Count} statistics received, {upload.Changed} changed" }],
            ExecutionTimeSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds,
        };
    }

    private async Task<ClientOutcome<GetPlayerStatisticsResult>> GetPlayerStatistics(string playerId,
        GetPlayerStatisticsRequest request, CancellationToken ct)
    {
        var wanted = new List<(string, int?)>();
        // Unknown names are skipped, not refused. So are versions above int.MaxValue, which the
        // cast below could not hold.
        foreach (var asked in request.StatisticNameVersions ?? [])
            if (StatisticNames.IsKnown(asked.StatisticName) && asked.Version <= int.MaxValue)
                wanted.Add((asked.StatisticName!, (int)asked.Version));
        // A name without a version is passed on with null, which leaves the choice of version to
        // the store.
        foreach (var asked in request.StatisticNames ?? [])
            if (StatisticNames.IsKnown(asked))
                wanted.Add((asked, null));
        // Looks at the request's lists, not at wanted: a request that names only unknown
        // statistics must not turn into a request for all of them.
        if (request.StatisticNames is not { Count: > 0 } && request.StatisticNameVersions is not { Count: > 0 })
            wanted.AddRange(StatisticNames.All.Select(n => (n, (int?)null)));
        // Distinct compares name and version together, so a name listed twice is read once, while
        // the same name with version 2 and with null stays two entries.
        return new GetPlayerStatisticsResult
        {
            Statistics = await statistics.ReadAsync(playerId, wanted.Distinct(), ct),
        };
    }

    /// <summary>
    /// started is a Stopwatch timestamp, not a time of day, so it may only be used to measure
    /// elapsed time.
    /// </summary>
    private static ExecuteCloudScriptResult ScriptFailure(string name, long started, string error, string message) => new()
    {
        FunctionName = name,
        Revision = Revision,
        ExecutionTimeSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds,
        Error = new ScriptExecutionError { Error = error, Message = message },
    };

    private static string Truncate(string text) => text.Length <= 64 ? text : text[..64];
}
