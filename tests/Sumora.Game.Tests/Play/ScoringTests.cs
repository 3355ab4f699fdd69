/*
 * Checks how time left becomes points, how points become coins by level, and how the level range
 * of a ranked run widens with the question number. The points and coins methods stand alone, while
 * LevelRangeAfter takes the previous range and must be fed its own result.
 */
using Sumora.Game.Play;

namespace Sumora.Game.Tests.Play;

public class ScoringTests
{
    /// <summary>
    /// The time is first rounded to tenths and the percentage then cut: 6.96 of 7 becomes 7.0 and
    /// gives 100, and 12.3 of 40 is 30.75 and gives 30. A level time of zero gives 0 points.
    /// </summary>
    [Theory]
    [InlineData(6.96f, 7f, 100)]
    [InlineData(7f, 7f, 100)]
    [InlineData(3.46f, 10f, 35)]
    [InlineData(3.44f, 10f, 34)]
    [InlineData(0.04f, 10f, 0)]
    [InlineData(0.05f, 10f, 1)]
    [InlineData(12.3f, 40f, 30)]
    [InlineData(59.99f, 60f, 100)]
    [InlineData(20f, 60f, 33)]
    [InlineData(5f, 0f, 0)]
    public void PointsByTimeLeft(float timeRemaining, float levelTime, int points) =>
        Assert.Equal(points, Scoring.PointsFor(timeRemaining, levelTime));

    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 85)]
    [InlineData(3, 75)]
    [InlineData(4, 65)]
    [InlineData(5, 55)]
    [InlineData(6, 45)]
    [InlineData(7, 35)]
    [InlineData(0, 0)]
    [InlineData(8, 0)]
    public void CoinDivisorByLevel(int level, int divisor)
    {
        Assert.Equal(divisor, Scoring.CoinDivisor(level));
        // Divisor 0 marks a level that pays nothing, so it must yield 0 coins and not a division
        // by zero.
        Assert.Equal(divisor == 0 ? 0f : 100f / divisor, Scoring.CoinsFor(100, level));
    }

    [Theory]
    [InlineData(new[] { 100 }, 7, "2.86")]
    [InlineData(new[] { 100, 100 }, 7, "5.71")]
    [InlineData(new[] { 100, 50, 50 }, 1, "2")]
    [InlineData(new[] { 85 }, 2, "1")]
    [InlineData(new[] { 37 }, 3, "0.49")]
    [InlineData(new int[0], 1, "0")]
    public void CoinsTextOfARun(int[] points, int level, string text)
    {
        // Coins are summed unrounded and rounded only as text: 100/35 twice is 5.714, shown as
        // 5.71, where adding two rounded 2.86 would show 5.72.
        var coins = 0f;
        foreach (var p in points) coins += Scoring.CoinsFor(p, level);
        Assert.Equal(text, Scoring.CoinsText(coins));
    }

    [Fact]
    public void LevelRangeWidensAlongARankedRun()
    {
        // Holds the first and last checked question of each band, so a change that comes one
        // question early or late is caught.
        var expected = new Dictionary<int, (int, int)>
        {
            [1] = (1, 1), [4] = (1, 1), [5] = (2, 2), [14] = (2, 2), [15] = (2, 3), [24] = (2, 3),
            [25] = (2, 4), [34] = (2, 4), [35] = (3, 5), [44] = (3, 5), [45] = (3, 6), [54] = (3, 6),
            [55] = (4, 7), [120] = (4, 7),
        };
        var range = (Min: 1, Max: 1);
        for (var numQs = 1; numQs <= 120; numQs++)
        {
            range = Scoring.LevelRangeAfter(numQs, range.Min, range.Max);
            if (expected.TryGetValue(numQs, out var want)) Assert.Equal(want, range);
        }
    }
}
