/*
 * Asks for the leaderboard around a player; null marks each member the caller left out.
 */
namespace Sumora.Contracts;

public sealed record GetLeaderboardAroundPlayerRequest
{
    public string? StatisticName { get; init; }
    public int? MaxResultsCount { get; init; }
    public string? PlayFabId { get; init; }
    public int? Version { get; init; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }
}
