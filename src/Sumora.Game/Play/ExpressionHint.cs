using System.Globalization;

namespace Sumora.Game.Play;

/// <summary>The hint under a filled expression: its value as it stands ("= 12"), or "= ?" when that is not a whole number; a miss adds the target it is not.</summary>
public static class ExpressionHint
{
    public const string Unknown = "= ?";

    public static string For(ReadOnlySpan<char> attempt) => Text(ValueOf(attempt));

    /// <summary>The attempt's whole value, or null when it has none.</summary>
    public static int? ValueOf(ReadOnlySpan<char> attempt) =>
        ExpressionEvaluator.TryEvaluateWhole(attempt, out var value) ? value : null;

    public static string Text(int? value) => value is { } v ? "= " + v.ToString(CultureInfo.InvariantCulture) : Unknown;

    /// <summary>A value that misses the target, with the sign that says so: "= 12 ≠ 25".</summary>
    public static string Missed(int? value, int target) => Text(value) + " \u2260 " + target.ToString(CultureInfo.InvariantCulture);
}
