/*
 * Gathers the figures of one level's codes, which LevelChecker holds against its limits and the
 * tool prints as one line. Of does the counting with the measures of CodeRules; OperatorShare and
 * ToString work from the stored counts alone.
 */
using System.Globalization;
using Sumora.Game.State;

namespace Sumora.LevelGen;

/// <summary>What a level file holds: its size, operator mix, target range and how many codes make poor puzzles.</summary>
public sealed record LevelStats(
    int Level,
    int Count,
    IReadOnlyDictionary<string, int> OperatorCounts,
    int MinTarget,
    int MaxTarget,
    int GoodTargets,
    int TrivialCodes)
{
    public static LevelStats Of(int level, IReadOnlyList<ProblemCode> codes)
    {
        // Counts operator places, not codes, so "a + b + c" adds 2 to "+". A token no code uses
        // still gets an entry of 0, which lets ToString look up each one.
        var ops = CodeRules.OperatorTokens.ToDictionary(op => op, op => codes.Sum(c => c.Operators.Count(o => o == op)));
        return new LevelStats(
            level,
            codes.Count,
            ops,
            codes.Count == 0 ? 0 : codes.Min(c => c.Target),
            codes.Count == 0 ? 0 : codes.Max(c => c.Target),
            codes.Count(c => CodeRules.HasGoodTarget(c.Target)),
            codes.Count(c => CodeRules.IsTrivial(c.Operators, c.Operands)));
    }

    /// <summary>
    /// Counts of 6, 2, 1 and 1 give the first operator 6 / 10 = 0.6.
    /// </summary>
    public double OperatorShare(string op)
    {
        var total = OperatorCounts.Values.Sum();
        return total == 0 ? 0 : OperatorCounts[op] / (double)total;
    }

    public override string ToString()
    {
        var mix = string.Join(" ", CodeRules.OperatorTokens.Select(op =>
            string.Create(CultureInfo.InvariantCulture, $"{op} {OperatorCounts[op]} ({OperatorShare(op):P0})")));
        return string.Create(CultureInfo.InvariantCulture,
            $"level {Level}: {Count} codes; operators {mix}; targets {MinTarget} to {MaxTarget}, " +
            $"{GoodTargets} in 1 to 999; {TrivialCodes} made trivial by a 0 or 1");
    }
}
