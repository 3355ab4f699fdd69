using System.Text;
using Sumora.Game.State;

namespace Sumora.LevelGen;

/// <summary>
/// Writes the problem codes of the seven levels, deterministically from a seed. Levels 1 and 2
/// take every valid code as candidates; larger levels sample candidates, choosing each divisor
/// among the divisors of the running product so divisions come out whole. The candidates are then
/// ranked (good targets and no trivial 0 or 1 first) and taken with an even share per operator.
/// </summary>
public static class LevelGenerator
{
    public const ulong DefaultSeed = 20_250_117;

    /// <summary>How many codes a level file holds (every valid one where fewer exist).</summary>
    public static int TargetCount(int level) => level <= 2 ? CodeRules.MinimumCodes : 500;

    private sealed record Candidate(ProblemCode Code, int Rank, ulong Key);

    public static IReadOnlyList<ProblemCode> Generate(int level, ulong seed)
    {
        var random = new SplitMix64(seed ^ (0xA5A5_0000UL + (ulong)level * 0x1_0000_0001UL));
        var candidates = level <= 2 ? Enumerate(level, random) : Sample(level, random);
        return Select(level, candidates);
    }

    /// <summary>Every level file's text, index = level − 1.</summary>
    public static string[] GenerateAll(ulong seed) =>
        Enumerable.Range(1, LevelData.LevelCount).Select(level => ToJson(Generate(level, seed))).ToArray();

    public static string FileName(int level) => $"Lv{level}data.json";

    /// <summary>One code per line, "\n" line ends, so the files diff well and reproduce exactly.</summary>
    public static string ToJson(IReadOnlyList<ProblemCode> codes)
    {
        var text = new StringBuilder();
        text.Append("{\n  \"ProblemCodes\": [\n");
        for (var i = 0; i < codes.Count; i++)
        {
            var parts = codes[i].ToArray();
            text.Append("    [\"").Append(parts[0]).Append("\", \"").Append(parts[1]).Append("\", \"").Append(parts[2]).Append("\"]");
            text.Append(i + 1 < codes.Count ? ",\n" : "\n");
        }
        text.Append("  ]\n}\n");
        return text.ToString();
    }

    private static List<Candidate> Enumerate(int level, SplitMix64 random)
    {
        var list = new List<Candidate>();
        var poolMax = LevelRules.PoolMax(level);
        foreach (var op in CodeRules.OperatorTokens)
        {
            for (var a = 0; a <= poolMax; a++)
            {
                for (var b = 0; b <= poolMax; b++)
                {
                    if (TryCandidate(level, [op], [a, b], random, out var candidate)) list.Add(candidate);
                }
            }
        }
        return list;
    }

    private static List<Candidate> Sample(int level, SplitMix64 random)
    {
        var operatorCount = LevelRules.OperatorCount(level);
        var poolMax = LevelRules.PoolMax(level);
        var wanted = TargetCount(level) * 8;
        var seen = new HashSet<string>();
        var list = new List<Candidate>();
        for (var attempt = 0; attempt < 400_000 && list.Count < wanted; attempt++)
        {
            var operators = new string[operatorCount];
            for (var i = 0; i < operatorCount; i++) operators[i] = CodeRules.OperatorTokens[random.Next(4)];
            var operands = new int[operatorCount + 1];
            if (!DrawOperands(operators, operands, poolMax, random)) continue;
            if (!TryCandidate(level, operators, operands, random, out var candidate)) continue;
            if (seen.Add(Key(candidate.Code))) list.Add(candidate);
        }
        return list;
    }

    // A divisor is drawn among the divisors of the running product of its term, so every
    // division of the form comes out whole; 1 is avoided unless nothing else divides.
    private static bool DrawOperands(string[] operators, int[] operands, int poolMax, SplitMix64 random)
    {
        operands[0] = random.Next(poolMax + 1);
        long term = operands[0];
        for (var i = 0; i < operators.Length; i++)
        {
            int next;
            if (operators[i] == "/")
            {
                var divisors = Enumerable.Range(2, Math.Max(0, poolMax - 1)).Where(d => term % d == 0).ToArray();
                if (divisors.Length == 0) divisors = [1];
                next = divisors[random.Next(divisors.Length)];
                term /= next;
            }
            else
            {
                next = random.Next(poolMax + 1);
                term = operators[i] == "*" ? term * next : next;
            }
            operands[i + 1] = next;
        }
        return true;
    }

    private static bool TryCandidate(int level, string[] operators, int[] operands, SplitMix64 random, out Candidate candidate)
    {
        candidate = null!;
        if (!CodeRules.TryExactValue(operators, operands, out var target)) return false;
        var form = CodeRules.FormOf(operators);
        var code = new ProblemCode(target, form, form.Split(' '), operands);
        if (CodeRules.Violation(level, code).Length > 0) return false;
        var rank = (CodeRules.HasGoodTarget(target) ? 0 : 2) + (CodeRules.IsTrivial(operators, operands) ? 1 : 0);
        candidate = new Candidate(code, rank, random.NextUInt64());
        return true;
    }

    // Best ranked first; a first pass keeps every operator near an even share of the operator
    // places, a second pass fills up from the best of the rest (level 1 has only 32 divisions).
    private static IReadOnlyList<ProblemCode> Select(int level, List<Candidate> candidates)
    {
        var ordered = candidates.OrderBy(c => c.Rank).ThenBy(c => c.Key).ToList();
        var count = Math.Min(TargetCount(level), ordered.Count);
        var quota = (int)Math.Ceiling(count * LevelRules.OperatorCount(level) / 4.0 * 1.10);
        var used = CodeRules.OperatorTokens.ToDictionary(op => op, _ => 0);
        var chosen = new List<Candidate>(count);
        var taken = new bool[ordered.Count];
        for (var i = 0; i < ordered.Count && chosen.Count < count; i++)
        {
            var ops = ordered[i].Code.Operators;
            if (ops.GroupBy(o => o).Any(g => used[g.Key] + g.Count() > quota)) continue;
            foreach (var op in ops) used[op]++;
            chosen.Add(ordered[i]);
            taken[i] = true;
        }
        for (var i = 0; i < ordered.Count && chosen.Count < count; i++)
        {
            if (!taken[i]) chosen.Add(ordered[i]);
        }
        return chosen
            .Select(c => c.Code)
            .OrderBy(c => c.Form, StringComparer.Ordinal)
            .ThenBy(c => string.Join(",", c.OperandTexts), StringComparer.Ordinal)
            .ToList();
    }

    private static string Key(ProblemCode code) => code.Form + "|" + string.Join(",", code.OperandTexts);
}
