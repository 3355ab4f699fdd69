using System.Globalization;
using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Game.Play;

/// <summary>The round's fixed tables and display rules: question time, tiles per level, the clock's colour and text.</summary>
public static class RoundRules
{
    private static readonly int[] NumbersTime = [10, 10, 20, 20, 40, 40, 60];
    private static readonly int[] SignsTime = [7, 7, 15, 15, 25, 25, 40];
    private static readonly int[] SmallPool = Enumerable.Range(0, 10).ToArray();
    private static readonly int[] LargePool = Enumerable.Range(0, 21).ToArray();

    /// <summary>Seconds for a question, or null for a level outside 1 to 7.</summary>
    public static float? QuestionTime(int level, string? mode) =>
        LevelRules.IsLevel(level) ? (GameController.IsNumbers(mode) ? NumbersTime : SignsTime)[level - 1] : null;

    /// <summary>The extra numbers' pool: 0 to 9 in odd levels, 0 to 20 in even ones (by the lowest bit).</summary>
    public static int[] NumberPool(int level) => LevelRules.PoolMax(level) == SmallPool[^1] ? SmallPool : LargePool;

    /// <summary>Random extra number tiles laid out beside the operands.</summary>
    public static int ExtraNumberCount(int level) => level switch { 3 or 4 => 7, 5 or 6 => 6, 7 => 5, _ => 3 };

    /// <summary>Sets of the four sign tiles, one per slot.</summary>
    public static int SignSetCount(int level) => level switch { 1 or 2 => 1, 3 or 4 => 2, 5 or 6 => 3, 7 => 4, _ => 0 };

    /// <summary>Red at no time left to green at full time, by the fraction of the question time left.</summary>
    public static Rgba ClockColour(float fractionLeft)
    {
        var t = Math.Clamp(fractionLeft, 0f, 1f);
        return new Rgba((byte)MathF.Round(255 * (1 - t)), (byte)MathF.Round(255 * t), 0);
    }

    /// <summary>The whole seconds left, rounded up, followed by "s"; while a lost question shows, the clock runs on below zero and reads "0s".</summary>
    public static string ClockText(float timeRemaining) =>
        Math.Max(0, (int)Math.Ceiling(timeRemaining)).ToString(CultureInfo.InvariantCulture) + "s";
}
