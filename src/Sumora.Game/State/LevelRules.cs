using System.Globalization;

namespace Sumora.Game.State;

/// <summary>What a level fixes about the size of its expressions and the numbers on offer.</summary>
public static class LevelRules
{
    public const int FirstLevel = 1;
    public const int LastLevel = 7;

    public static bool IsLevel(int level) => level is >= FirstLevel and <= LastLevel;

    /// <summary>Operands of an expression: 2 up to level 2, 3 in levels 3 and 4, 4 in 5 and 6, 5 from 7 on.</summary>
    public static int OperandCount(int level) => level > 6 ? 5 : level > 4 ? 4 : level > 2 ? 3 : 2;

    public static int OperatorCount(int level) => OperandCount(level) - 1;

    /// <summary>Number tiles exist for 0 up to this, the larger of the two pools.</summary>
    public const int HighestNumberTile = 20;

    /// <summary>True when an operand written as this text has a number tile: its plain decimal digits, 0 to <see cref="HighestNumberTile"/>.</summary>
    public static bool HasNumberTile(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
        && n <= HighestNumberTile
        && n.ToString(CultureInfo.InvariantCulture) == text;

    /// <summary>Largest number of the level's pool: 0 to 9 in odd levels, 0 to 20 in even ones.</summary>
    public static int PoolMax(int level) => (level & 1) == 1 ? 9 : 20;

    /// <summary>Number tiles a reveal places in "numbers" (0: the reveal is not offered).</summary>
    public static int RevealedNumbers(int level) => level switch
    {
        3 or 4 => 1,
        5 or 6 => 2,
        7 => 3,
        _ => 0,
    };

    /// <summary>Sign tiles a reveal places in "signs" (0: the reveal is not offered).</summary>
    public static int RevealedSigns(int level) => level switch
    {
        3 or 4 => 1,
        5 or 6 or 7 => 2,
        _ => 0,
    };
}
