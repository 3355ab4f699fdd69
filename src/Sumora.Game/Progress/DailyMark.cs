namespace Sumora.Game.Progress;

/// <summary>How one question of the day's challenge went, as the shared result shows it.</summary>
public enum DailyMark
{
    /// <summary>Solved with two thirds of its time or more left.</summary>
    Fast,
    /// <summary>Solved with a third to two thirds left.</summary>
    Steady,
    /// <summary>Solved in its last third.</summary>
    Slow,
    Missed,
}
