namespace Sumora.Game.Progress;

/// <summary>A try at the day's challenge: its UTC date, its mode, its ten questions, and whether it is the day's first try, the one that counts.</summary>
public sealed record DailySetup(DateOnly Date, string Mode, IReadOnlyList<DailyQuestion> Questions, bool CountsForTheDay);
