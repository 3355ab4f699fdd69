namespace Sumora.Contracts;

// The answer of both leaderboard operations, around the player and among friends.
public sealed record GetLeaderboardAroundPlayerResult
{
    public List<PlayerLeaderboardEntry> Leaderboard { get; init; } = [];
    public DateTime? NextReset { get; init; }
    public int Version { get; init; }
}
