/*
 * Answers the two calls for a stretch of a statistic's ranking around one player. Both routes lead
 * to AroundAsync and differ only in the scope they pass. It checks the request, settles version,
 * centre and count, reads the rows from the store and turns them into entries whose profile
 * follows the caller's constraints.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Sumora.Backend.Protocol;
using Sumora.Backend.Storage;
using Sumora.Contracts;

namespace Sumora.Backend.Endpoints;

// Rankings around a player, over everyone or over the player's friends.
internal sealed class LeaderboardEndpoints(ClientProtocol protocol, LeaderboardStore leaderboards, AccountStore accounts,
    StatisticVersions versions, BackendOptions options)
{
    /// <summary>
    /// Applied when the request names no count. A count above MaxResults is lowered to it without
    /// an error.
    /// </summary>
    public const int DefaultResults = 10;
    public const int MaxResults = 100;

    /// <summary>
    /// Map is static and works on a resolved instance, and a primary constructor parameter cannot
    /// be reached through an instance, so it is exposed as a property.
    /// </summary>
    private ClientProtocol Protocol { get; } = protocol;

    public static void Map(WebApplication app)
    {
        var e = app.Services.GetRequiredService<LeaderboardEndpoints>();
        e.Protocol.MapAuthenticated<GetLeaderboardAroundPlayerRequest, GetLeaderboardAroundPlayerResult>(app,
            "GetLeaderboardAroundPlayer", (player, request, ct) => e.AroundAsync(player, request.StatisticName, request.MaxResultsCount,
                    request.PlayFabId, request.Version, request.ProfileConstraints, LeaderboardScope.Global, ct));
        // Only an explicit false narrows the board to the player alone; leaving
        // IncludeFacebookFriends out includes friends.
        e.Protocol.MapAuthenticated<GetFriendLeaderboardAroundPlayerRequest, GetLeaderboardAroundPlayerResult>(app,
            "GetFriendLeaderboardAroundPlayer", (player, request, ct) => e.AroundAsync(player, request.StatisticName, request.MaxResultsCount,
                    request.PlayFabId, request.Version, request.ProfileConstraints,
                    request.IncludeFacebookFriends == false ? LeaderboardScope.OnlySelf : LeaderboardScope.Friends, ct));
    }

    private async Task<ClientOutcome<GetLeaderboardAroundPlayerResult>> AroundAsync(string playerId, string? statistic, int? maxResultsCount,
        string? centreId, int? askedVersion, PlayerProfileViewConstraints? constraints, LeaderboardScope scope, CancellationToken ct)
    {
        if (!StatisticNames.IsKnown(statistic))
            return ClientError.InvalidParams("StatisticName", "StatisticName must name a statistic of this title.");
        // A missing count does not match this pattern and goes on to the default. Zero and
        // negative counts are refused.
        if (maxResultsCount is < 1)
            return ClientError.InvalidParams("MaxResultsCount", "MaxResultsCount must be at least 1.");
        if (ProfileView.Check(constraints) is { } constraintError)
            return constraintError;
        var current = versions.Current(statistic!);
        // Versions run from 0 to the current one: with current at 3, 0 to 3 pass while -1 and 4
        // are refused. Current is read once, so check, default and message agree.
        if (askedVersion is { } asked && (asked < 0 || asked > current))
            return ClientError.InvalidParams("Version", $"Version must be between 0 and {current}.");
        var version = askedVersion ?? current;

        // Without a PlayFabId the caller is the centre. The row is loaded even then, because its
        // name and avatar are needed if the board turns out empty.
        var centre = string.IsNullOrEmpty(centreId) ? playerId : centreId;
        var centreRow = await accounts.FindAsync(centre, ct);
        if (centreRow is null)
            return ClientError.AccountNotFound();

        // No count gives 10, 25 stays 25 and 500 becomes 100.
        var count = Math.Min(maxResultsCount ?? DefaultResults, MaxResults);
        // Among friends the board is always the caller's, so no one sees another player's friends.
        var rows = scope == LeaderboardScope.Friends
            ? await leaderboards.FriendsAroundAsync(playerId, centre, statistic!, version, count, ct)
            : await leaderboards.AroundAsync(centreRow, statistic!, version, count, scope, ct);
        // A null from the store is answered as an unknown account, unlike an empty list, which is
        // a valid board without values.
        if (rows is null)
            return ClientError.AccountNotFound();
        // A player without a value for this version stands alone, at the top, with 0.
        if (rows.Count == 0)
            rows.Add(new LeaderboardRow(centre, centreRow.DisplayName, centreRow.AvatarUrl, 0, 0));

        // The rows carry no creation or login times, so Build gets null for both, and those
        // profile fields stay empty even when the constraints ask for them.
        return new GetLeaderboardAroundPlayerResult
        {
            Leaderboard = rows.Select(row => new PlayerLeaderboardEntry
            {
                DisplayName = row.DisplayName,
                PlayFabId = row.PlayerId,
                Position = row.Position,
                StatValue = row.Value,
                Profile = ProfileView.Build(row.PlayerId, options.TitleId, row.DisplayName, row.AvatarUrl, null, null, constraints),
            }).ToList(),
            NextReset = versions.NextReset(statistic!),
            Version = version,
        };
    }
}
