using Sumora.Game.Play;
using Sumora.Game.State;

namespace Sumora.LevelGen;

/// <summary>The rules a problem code of a level must meet, and the measures of a good puzzle.</summary>
public static class CodeRules
{
    public const int MinimumCodes = 300;
    public static readonly string[] OperatorTokens = ["+", "-", "*", "/"];

    /// <summary>
    /// The value of operands joined by operators with * and / first, left to right, in exact
    /// integers: false when a division is by zero or not whole at any step, or a step leaves 32 bits.
    /// </summary>
    public static bool TryExactValue(IReadOnlyList<string> operators, IReadOnlyList<int> operands, out int value)
    {
        value = 0;
        long sum = 0;
        long term = operands[0];
        var sign = 1;
        for (var i = 0; i < operators.Count; i++)
        {
            long next = operands[i + 1];
            switch (operators[i])
            {
                case "*": term *= next; break;
                case "/":
                    if (next == 0 || term % next != 0) return false;
                    term /= next;
                    break;
                default:
                    sum += sign * term;
                    sign = operators[i] == "+" ? 1 : -1;
                    term = next;
                    break;
            }
            if (term is > int.MaxValue or < int.MinValue || sum is > int.MaxValue or < int.MinValue) return false;
        }
        sum += sign * term;
        if (sum is > int.MaxValue or < int.MinValue) return false;
        value = (int)sum;
        return true;
    }

    /// <summary>The form written with the letters a, b, c, … for the operands: "a + b * c".</summary>
    public static string FormOf(IReadOnlyList<string> operators)
    {
        var parts = new List<string> { "a" };
        for (var i = 0; i < operators.Count; i++)
        {
            parts.Add(operators[i]);
            parts.Add(((char)('a' + i + 1)).ToString());
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Every hard rule for one code of a level; the empty text when it holds, otherwise the reason.
    /// The target is checked twice: in exact integers (every division whole) and as an attempt is checked.
    /// </summary>
    public static string Violation(int level, ProblemCode code)
    {
        var operandCount = LevelRules.OperandCount(level);
        if (code.Operands.Count != operandCount)
            return $"has {code.Operands.Count} operands, level {level} needs {operandCount}";
        if (code.Form != FormOf(code.Operators))
            return $"form '{code.Form}' is not written with the letters a to e in order";
        var poolMax = LevelRules.PoolMax(level);
        if (code.Operands.Any(o => o > poolMax))
            return $"has an operand outside the pool 0 to {poolMax}";
        if (!TryExactValue(code.Operators, code.Operands, out var exact))
            return "has a division by zero or a division that is not whole";
        if (exact != code.Target)
            return $"target {code.Target} differs from the value {exact}";
        var attempt = AttemptCheck.NumbersAttempt(level, code, code.Operands.ToArray(), new char[AttemptCheck.MaxLength]);
        if (!AttemptCheck.Matches(attempt, code.Target))
            return $"the attempt {attempt.ToString()} is not accepted for the target {code.Target}";
        if (code.Operands.Distinct().Count() < LevelRules.RevealedNumbers(level))
            return $"has fewer distinct operands than the {LevelRules.RevealedNumbers(level)} a reveal places";
        if (code.Operators.Distinct().Count() < LevelRules.RevealedSigns(level))
            return $"has fewer distinct operators than the {LevelRules.RevealedSigns(level)} a reveal places";
        return "";
    }

    /// <summary>True when a 0 or a 1 makes part of the code trivial: x*0, 0*x, x*1, 1*x, x/1, 0/x, x+0, 0+x, x-0.</summary>
    public static bool IsTrivial(IReadOnlyList<string> operators, IReadOnlyList<int> operands)
    {
        for (var i = 0; i < operators.Count; i++)
        {
            int left = operands[i], right = operands[i + 1];
            var trivial = operators[i] switch
            {
                "*" => left is 0 or 1 || right is 0 or 1,
                "/" => right == 1 || left == 0,
                "+" => left == 0 || right == 0,
                _ => right == 0,
            };
            if (trivial) return true;
        }
        return false;
    }

    public static bool HasGoodTarget(int target) => target is > 0 and < 1000;

    /// <summary>How many codes meet the hard rules of the level, counting no further than <paramref name="limit"/>.</summary>
    public static int CountValidCodes(int level, int limit)
    {
        var count = 0;
        var operandCount = LevelRules.OperandCount(level);
        var poolSize = LevelRules.PoolMax(level) + 1;
        var operators = new string[operandCount - 1];
        var operands = new int[operandCount];
        var formCount = (int)Math.Pow(4, operators.Length);
        var operandCombos = (long)Math.Pow(poolSize, operandCount);
        for (var f = 0; f < formCount; f++)
        {
            for (int i = 0, rest = f; i < operators.Length; i++, rest /= 4) operators[i] = OperatorTokens[rest % 4];
            var form = FormOf(operators);
            for (long c = 0; c < operandCombos; c++)
            {
                var rest = c;
                for (var i = 0; i < operandCount; i++, rest /= poolSize) operands[i] = (int)(rest % poolSize);
                if (!TryExactValue(operators, operands, out var target)) continue;
                var code = new ProblemCode(target, form, form.Split(' '), operands);
                if (Violation(level, code).Length > 0) continue;
                if (++count >= limit) return count;
            }
        }
        return count;
    }
}
