namespace Sumora.Game.Progress;

/// <summary>
/// One question of a run: its level, the seconds it took (the whole question time when lost, the
/// time until the pass when passed), how it ended, and the points it earned.
/// </summary>
public readonly record struct QuestionRecord(int Level, double Seconds, QuestionOutcome Outcome, int Points);
