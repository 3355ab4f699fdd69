/*
 * Returns statistics as a list that is empty by default.
 */
namespace Sumora.Contracts;

public sealed record GetPlayerStatisticsResult
{
    public List<StatisticValue> Statistics { get; init; } = [];
}
