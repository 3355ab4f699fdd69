using System.Globalization;
using Sumora.Game.State;

namespace Sumora.LevelGen;

/// <summary>
/// Checks a level file against every rule of its level: the game's reader accepts it, each code
/// parses, is one the game can play, and meets the hard rules, no two codes are alike, there are enough codes, and the file
/// makes good puzzles (each operator well represented, targets mostly 1 to 999, few trivial codes).
/// </summary>
public static class LevelChecker
{
    // Levels 1 and 2 have few valid codes (level 1 only 332, 32 of them divisions), so they must
    // keep codes that larger levels can do without.
    public static double MinOperatorShare(int level) => level <= 2 ? 0.10 : 0.15;
    public static double MinGoodTargetShare(int level) => level <= 2 ? 0.80 : 0.95;
    public static double MaxTrivialShare(int level) => level <= 2 ? 0.25 : 0.05;

    public static List<string> Check(int level, string? json, out LevelStats? stats)
    {
        stats = null;
        var problems = new List<string>();
        var record = LevelData.Parse(json, out var error);
        if (record == null)
        {
            problems.Add($"level {level}: the file is not a level record: {error}");
            return problems;
        }

        var codes = new List<ProblemCode>();
        var seen = new HashSet<string>();
        for (var i = 0; i < record.ProblemCodes.Count; i++)
        {
            var raw = record.ProblemCodes[i];
            if (!ProblemCode.TryParse(raw, out var code, out var parseError))
            {
                problems.Add($"level {level}, code {i}: {parseError}");
                continue;
            }
            if (raw.Length != 3) problems.Add($"level {level}, code {i}: has {raw.Length} texts, not 3");
            if (!PlayableCode.TryRead(level, raw, out _, out var unplayable))
                problems.Add($"level {level}, code {i} [{string.Join(" | ", raw)}]: the game leaves it out: {unplayable}");
            var violation = CodeRules.Violation(level, code);
            if (violation.Length > 0) problems.Add($"level {level}, code {i} [{string.Join(" | ", raw)}]: {violation}");
            if (!seen.Add(code.Form + "|" + string.Join(",", code.OperandTexts)))
                problems.Add($"level {level}, code {i} [{string.Join(" | ", raw)}]: appears twice");
            codes.Add(code);
        }

        var needed = CodeRules.CountValidCodes(level, CodeRules.MinimumCodes);
        if (record.ProblemCodes.Count < needed)
            problems.Add($"level {level}: {record.ProblemCodes.Count} codes, needs at least {needed}");

        stats = LevelStats.Of(level, codes);
        if (codes.Count == 0) return problems;
        foreach (var op in CodeRules.OperatorTokens)
        {
            if (stats.OperatorShare(op) < MinOperatorShare(level))
                problems.Add(string.Create(CultureInfo.InvariantCulture,
                    $"level {level}: operator {op} fills {stats.OperatorShare(op):P1} of the operator places, needs {MinOperatorShare(level):P0}"));
        }
        var goodShare = stats.GoodTargets / (double)codes.Count;
        if (goodShare < MinGoodTargetShare(level))
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"level {level}: {goodShare:P1} of the targets lie in 1 to 999, needs {MinGoodTargetShare(level):P0}"));
        var trivialShare = stats.TrivialCodes / (double)codes.Count;
        if (trivialShare > MaxTrivialShare(level))
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"level {level}: {trivialShare:P1} of the codes are made trivial by a 0 or 1, allowed {MaxTrivialShare(level):P0}"));
        return problems;
    }
}
