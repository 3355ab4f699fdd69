namespace Sumora.Game.State;

/// <summary>
/// Whether a problem code can become a question of its level: it reads as a problem code, it has
/// an operand for every place the level's expression shows, and every operand has a number tile
/// (the "signs" row shows the operand's own text as a tile, the "numbers" table lays every operand
/// out as one). A code that fails would give a question with a hole in it that no tile fills.
/// </summary>
public static class PlayableCode
{
    public static bool TryRead(int level, IReadOnlyList<string?>? raw, out ProblemCode code, out string why)
    {
        if (!ProblemCode.TryParse(raw, out code, out why)) return false;
        var needed = LevelRules.OperandCount(level);
        if (code.Operands.Count < needed)
        {
            why = $"it has {code.Operands.Count} operands where level {level} shows {needed}";
            return false;
        }
        foreach (var text in code.OperandTexts)
        {
            if (LevelRules.HasNumberTile(text)) continue;
            why = $"the operand '{text}' has no number tile";
            return false;
        }
        return true;
    }
}
