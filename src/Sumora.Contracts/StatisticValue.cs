/*
 * Gives a statistic's value, which may be negative, and its unsigned version.
 */
namespace Sumora.Contracts;

public sealed record StatisticValue
{
    public string StatisticName { get; init; } = "";
    public int Value { get; init; }
    public uint Version { get; init; }
}
