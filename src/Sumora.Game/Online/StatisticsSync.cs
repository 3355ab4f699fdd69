using System.Text.Json;
using Sumora.Contracts;
using Sumora.Game.State;

namespace Sumora.Game.Online;

/// <summary>
/// The eleven backend statistics and the game state's fields of the same names: the upload's
/// argument record, and the merge that raises each local value to the backend's when that is greater.
/// </summary>
public static class StatisticsSync
{
    public const string ScriptName = StatisticNames.UpdatePlayerStatsFunction;

    /// <summary>The eleven values as they are in the game state now, in upload order.</summary>
    public static PlayerStatsParameter CurrentValues() => new()
    {
        numbersPts = GameController.numbersPts,
        weeklyNumbersPts = GameController.weeklyNumbersPts,
        numbersQs = GameController.numbersQs,
        weeklyNumbersQs = GameController.weeklyNumbersQs,
        signsPts = GameController.signsPts,
        weeklySignsPts = GameController.weeklySignsPts,
        signsQs = GameController.signsQs,
        weeklySignsQs = GameController.weeklySignsQs,
        numCoins = GameController.numCoins,
        numReveals = GameController.numReveals,
        numDiscards = GameController.numDiscards,
    };

    public static ExecuteCloudScriptRequest UploadRequest() => new()
    {
        FunctionName = ScriptName,
        FunctionParameter = JsonSerializer.SerializeToElement(CurrentValues(), WireJson.Info<PlayerStatsParameter>()),
        GeneratePlayStreamEvent = true,
    };

    /// <summary>
    /// Raises every field whose backend value is strictly greater, in the order returned; names
    /// outside the eleven are ignored. Answers how many fields rose.
    /// </summary>
    public static int Merge(IEnumerable<StatisticValue>? statistics)
    {
        var raised = 0;
        if (statistics == null) return 0;
        foreach (var s in statistics)
        {
            if (s == null) continue;
            var changed = s.StatisticName switch
            {
                "numbersPts" => Raise(ref GameController.numbersPts, s.Value),
                "weeklyNumbersPts" => Raise(ref GameController.weeklyNumbersPts, s.Value),
                "numbersQs" => Raise(ref GameController.numbersQs, s.Value),
                "weeklyNumbersQs" => Raise(ref GameController.weeklyNumbersQs, s.Value),
                "signsPts" => Raise(ref GameController.signsPts, s.Value),
                "weeklySignsPts" => Raise(ref GameController.weeklySignsPts, s.Value),
                "signsQs" => Raise(ref GameController.signsQs, s.Value),
                "weeklySignsQs" => Raise(ref GameController.weeklySignsQs, s.Value),
                "numCoins" => Raise(ref GameController.numCoins, s.Value),
                "numReveals" => Raise(ref GameController.numReveals, s.Value),
                "numDiscards" => Raise(ref GameController.numDiscards, s.Value),
                _ => false,
            };
            if (changed) raised++;
        }
        return raised;
    }

    private static bool Raise(ref int field, int value)
    {
        if (value <= field) return false;
        field = value;
        return true;
    }
}
