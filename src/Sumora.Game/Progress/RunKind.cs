namespace Sumora.Game.Progress;

/// <summary>What a finished run was played as.</summary>
public enum RunKind
{
    Ranked,
    Practice,
    /// <summary>The first try of a day's challenge in one mode: the one that counts for the day.</summary>
    Daily,
}
