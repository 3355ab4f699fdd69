/*
 * Holds one leaderboard row; DisplayName and Profile are omitted when null, Position and StatValue
 * never.
 */
namespace Sumora.Contracts;

public sealed record PlayerLeaderboardEntry
{
    public string? DisplayName { get; init; }
    public string PlayFabId { get; init; } = "";
    public int Position { get; init; }
    public PlayerProfileModel? Profile { get; init; }
    public int StatValue { get; init; }
}
