/*
 * Names one version of a statistic; a negative version fails to deserialize.
 */
namespace Sumora.Contracts;

public sealed record StatisticNameVersion
{
    public string? StatisticName { get; init; }
    public uint Version { get; init; }
}
