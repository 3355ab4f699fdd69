using System.Globalization;

namespace Sumora.Game.Play;

/// <summary>The hint under a filled expression: its value as it stands ("= 12"), or "= ?" when that is not a whole number.</summary>
public static class ExpressionHint
{
    public static string For(string? attempt) =>
        attempt != null && ExpressionEvaluator.TryEvaluateWhole(attempt, out var value)
            ? "= " + value.ToString(CultureInfo.InvariantCulture)
            : "= ?";
}
