/*
 * Carries the optional profile and statistics; a null part is omitted.
 */
namespace Sumora.Contracts;

public sealed record GetPlayerCombinedInfoResultPayload
{
    public PlayerProfileModel? PlayerProfile { get; init; }
    public List<StatisticValue>? PlayerStatistics { get; init; }
}
