using System.Globalization;

namespace Sumora.Game.Play;

/// <summary>Points, coins and the ranked level range that follow a correct answer.</summary>
public static class Scoring
{
    private static readonly int[] CoinDivisors = [100, 85, 75, 65, 55, 45, 35];

    /// <summary>
    /// The whole part (toward zero) of R × 100 / levelTime, R being the time left rounded to one
    /// decimal with halves away from zero, in double precision: 100 at the first moment, 0 with
    /// less than 0.05 s left. A question without a positive time earns nothing.
    /// </summary>
    public static int PointsFor(float timeRemaining, float levelTime)
    {
        var rounded = Math.Round((double)timeRemaining, 1, MidpointRounding.AwayFromZero);
        var points = rounded * 100.0 / levelTime;
        if (!(levelTime > 0) || !double.IsFinite(points)) return 0;
        return (int)Math.Clamp(Math.Truncate(points), int.MinValue, int.MaxValue);
    }

    /// <summary>The coin divisor of a level; 0 for a level outside 1 to 7.</summary>
    public static int CoinDivisor(int level) =>
        level is >= 1 and <= 7 ? CoinDivisors[level - 1] : 0;

    /// <summary>Coins of one ranked answer, in single precision; nothing for a level outside 1 to 7.</summary>
    public static float CoinsFor(int points, int level)
    {
        var divisor = CoinDivisor(level);
        return divisor == 0 ? 0f : points / (float)divisor;
    }

    /// <summary>The run's coins rounded to two decimals, halves away from zero, without trailing zeros ("2.86", "3").</summary>
    public static string CoinsText(float coinsEarned) =>
        Math.Round((double)coinsEarned, 2, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The ranked level range after a correct answer, given the answer count after it was counted
    /// and the range before it. Bands that only raise the maximum keep the minimum as it was.
    /// </summary>
    public static (int Min, int Max) LevelRangeAfter(int numQs, int min, int max) => numQs switch
    {
        >= 55 => (4, 7),
        >= 45 => (min, 6),
        >= 35 => (3, 5),
        >= 25 => (min, 4),
        >= 15 => (min, 3),
        >= 5 => (2, 2),
        _ => (min, max),
    };
}
