/*
 * Checks that merging backend statistics into the static counters of GameController keeps the
 * larger value, and that the upload request lists the counters in the agreed order. Because the
 * counters are static, a value set by one test would reach the next; xUnit creates a new instance
 * per test case, so the constructor resets the shared state each time.
 */
using System.Text.Json;
using Sumora.Contracts;
using Sumora.Game;
using Sumora.Game.Online;
using Sumora.Game.State;

namespace Sumora.Online.Tests;

public sealed class StatisticsSyncTests
{
    public StatisticsSyncTests() => SharedState.Reset();

    [Theory]
    [InlineData("numCoins", 9, 12, 12)]
    [InlineData("numCoins", 9, 5, 9)]
    [InlineData("weeklySignsQs", 0, 4, 4)]
    [InlineData("numbersPts", 300, 300, 300)]
    [InlineData("signsPts", 10, -5, 10)]
    [InlineData("weeklyNumbersPts", 0, 75, 75)]
    [InlineData("numbersQs", 3, 8, 8)]
    [InlineData("weeklyNumbersQs", 1, 2, 2)]
    [InlineData("weeklySignsPts", 40, 41, 41)]
    [InlineData("signsQs", 0, 6, 6)]
    [InlineData("numReveals", 2, 9, 9)]
    [InlineData("numDiscards", 1, 4, 4)]
    public void EachFieldKeepsTheLargerValue(string name, int local, int backend, int expected)
    {
        // The statistic name doubles as the name of a public static field, hence the null target;
        // a renamed field fails here.
        var field = typeof(GameController).GetField(name)!;
        field.SetValue(null, local);
        StatisticsSync.Merge([new StatisticValue { StatisticName = name, Value = backend }]);
        Assert.Equal(expected, (int)field.GetValue(null)!);
    }

    [Fact]
    public void UnknownAndMissingStatisticsChangeNothing()
    {
        GameController.numCoins = 9;
        GameController.level = 2;
        // level is a real field but not a merged statistic, and NUMCOINS would raise 9 to 50 if
        // names were matched without regard to case.
        var raised = StatisticsSync.Merge([
            new StatisticValue { StatisticName = "level", Value = 7 },
            new StatisticValue { StatisticName = "NUMCOINS", Value = 50 },
        ]);
        Assert.Equal(0, raised);
        Assert.Equal((9, 2), (GameController.numCoins, GameController.level));
    }

    [Fact]
    public void TheUploadCarriesAllElevenInOrderAlsoWhenZero()
    {
        GameController.numDiscards = 4;
        var request = StatisticsSync.UploadRequest();
        Assert.Equal(("updatePlayerStats", true), (request.FunctionName, request.GeneratePlayStreamEvent));
        var members = request.FunctionParameter!.Value.EnumerateObject().ToList();
        Assert.Equal(StatisticNames.All, members.Select(m => m.Name));
        // numDiscards comes last; the members before it must still be written as numbers, not left
        // out or null.
        Assert.Equal(4, members[^1].Value.GetInt32());
        Assert.All(members.SkipLast(1), m => Assert.Equal(JsonValueKind.Number, m.Value.ValueKind));
    }
}
