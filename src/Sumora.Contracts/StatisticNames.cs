namespace Sumora.Contracts;

// The statistics the game keeps on the backend, in upload order. The weekly four reset every
// Monday 00:00 UTC; the stock three are stored as sent; all others only ever rise.
public static class StatisticNames
{
    public const string UpdatePlayerStatsFunction = "updatePlayerStats";

    public static IReadOnlyList<string> All { get; } =
    [
        "numbersPts", "weeklyNumbersPts", "numbersQs", "weeklyNumbersQs",
        "signsPts", "weeklySignsPts", "signsQs", "weeklySignsQs",
        "numCoins", "numReveals", "numDiscards",
    ];

    public static IReadOnlySet<string> Weekly { get; } =
        new HashSet<string>(StringComparer.Ordinal) { "weeklyNumbersPts", "weeklyNumbersQs", "weeklySignsPts", "weeklySignsQs" };

    public static IReadOnlySet<string> Stock { get; } =
        new HashSet<string>(StringComparer.Ordinal) { "numCoins", "numReveals", "numDiscards" };

    public static bool IsKnown(string? name) => name is not null && All.Contains(name, StringComparer.Ordinal);
}
