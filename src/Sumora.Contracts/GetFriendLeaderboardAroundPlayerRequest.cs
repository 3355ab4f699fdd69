/*
 * Asks for a friend leaderboard around a player. Nullable members keep an omitted value apart from
 * zero or false; the answer is GetLeaderboardAroundPlayerResult.
 */
namespace Sumora.Contracts;

public sealed record GetFriendLeaderboardAroundPlayerRequest
{
    public string? StatisticName { get; init; }
    public int? MaxResultsCount { get; init; }
    public string? PlayFabId { get; init; }
    public int? Version { get; init; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }
    public bool? IncludeFacebookFriends { get; init; }
    public bool? IncludeSteamFriends { get; init; }
    public string? XboxToken { get; init; }
}
