namespace Sumora.Contracts;

// The statistics the game keeps on the backend, in upload order. The weekly four reset every
// Monday 00:00 UTC; the stock three are stored as sent; all others only ever rise. Beside them,
// the two day's challenge scores reset every day at 00:00 UTC; they are sent on their own, once a
// day, and are not among the statistics the game uploads and fetches together.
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

    public const string DailyNumbersPts = "dailyNumbersPts";
    public const string DailySignsPts = "dailySignsPts";

    public static IReadOnlyList<string> Daily { get; } = [DailyNumbersPts, DailySignsPts];

    public static bool IsKnown(string? name) =>
        name is not null && (All.Contains(name, StringComparer.Ordinal) || Daily.Contains(name, StringComparer.Ordinal));
}
