using System.Globalization;

namespace Sumora.Game.Play;

/// <summary>The hint under a filled expression: its value as it stands ("= 12"), or "= ?" when that is not a whole number.</summary>
public static class ExpressionHint
{
    public const string Unknown = "= ?";

    public static string For(ReadOnlySpan<char> attempt) => Text(ValueOf(attempt));

    /// <summary>The attempt's whole value, or null when it has none.</summary>
    public static int? ValueOf(ReadOnlySpan<char> attempt) =>
        ExpressionEvaluator.TryEvaluateWhole(attempt, out var value) ? value : null;

    public static string Text(int? value) => value is { } v ? "= " + v.ToString(CultureInfo.InvariantCulture) : Unknown;
}
