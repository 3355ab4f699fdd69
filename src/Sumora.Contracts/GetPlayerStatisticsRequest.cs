/*
 * Asks for statistics by name, or by name and version.
 */
namespace Sumora.Contracts;

public sealed record GetPlayerStatisticsRequest
{
    public List<string>? StatisticNames { get; init; }
    public List<StatisticNameVersion>? StatisticNameVersions { get; init; }
}
