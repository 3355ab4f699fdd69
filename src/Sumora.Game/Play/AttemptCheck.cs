using System.Globalization;
using System.Text;
using Sumora.Game.State;

namespace Sumora.Game.Play;

/// <summary>
/// The pure core of answer checking: writes the completed expression of a question as attempt
/// text and compares its value with the target. A missing or unusable piece yields no attempt
/// (null), which counts as a wrong attempt.
/// </summary>
public static class AttemptCheck
{
    /// <summary>
    /// "numbers": slot values joined by the operator tokens of the form (tokens 1, 3, 5, 7), as many
    /// operands as the level has; for example 2+3*4 for the slots 2, 3, 4 under "a + b * c".
    /// </summary>
    public static string? NumbersAttempt(int level, string? expForm, IReadOnlyList<int>? slotValues)
    {
        if (expForm == null || slotValues == null) return null;
        var operands = LevelRules.OperandCount(level);
        var tokens = expForm.Split(' ');
        if (slotValues.Count < operands || tokens.Length < 2 * operands - 2) return null;

        var text = new StringBuilder();
        text.Append(slotValues[0].ToString(CultureInfo.InvariantCulture));
        for (var i = 1; i < operands; i++)
        {
            text.Append(tokens[2 * i - 1]);
            text.Append(slotValues[i].ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>"signs": the operands of the question joined by the signs in the slots, as many as the level has.</summary>
    public static string? SignsAttempt(int level, IReadOnlyList<string>? operands, IReadOnlyList<string?>? slotSigns)
    {
        if (operands == null || slotSigns == null) return null;
        var count = LevelRules.OperandCount(level);
        if (operands.Count < count || slotSigns.Count < count - 1) return null;

        var text = new StringBuilder(operands[0]);
        for (var i = 1; i < count; i++)
        {
            // An unset sign would silently join two numbers into one ("3" + "" + "4" = 34).
            if (slotSigns[i - 1] is not ("+" or "-" or "*" or "/")) return null;
            text.Append(slotSigns[i - 1]).Append(operands[i]);
        }
        return text.ToString();
    }

    /// <summary>True when the attempt's value, written as number text and read back, is the target.</summary>
    public static bool Matches(string? attempt, int target) =>
        attempt != null && ExpressionEvaluator.TryEvaluateWhole(attempt, out var value) && value == target;

    /// <summary>An attempt is accepted only while time is left on the question clock.</summary>
    public static bool IsAccepted(string? attempt, int target, float timeRemaining) =>
        timeRemaining > 0 && Matches(attempt, target);
}
