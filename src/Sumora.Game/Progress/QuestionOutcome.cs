namespace Sumora.Game.Progress;

/// <summary>How a question of a run ended.</summary>
public enum QuestionOutcome
{
    /// <summary>The clock ran out.</summary>
    Lost = 0,
    Solved = 1,
    /// <summary>Skipped with a pass: neither solved nor lost.</summary>
    Passed = 2,
}
