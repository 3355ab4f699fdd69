namespace Sumora.Game.Progress;

/// <summary>One question of the day's challenge: its level and the problem code drawn from that level's file.</summary>
public sealed record DailyQuestion(int Level, string[] Code);
