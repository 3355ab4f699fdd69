namespace Sumora.Platform;

/// <summary>The game clock. The host gives each frame's real delta; game time runs at <see cref="TimeScale"/>.</summary>
public sealed class FrameClock
{
    /// <summary>Longest step the game sees, so a stall (a dragged window, a breakpoint) does not jump the clock.</summary>
    public const float MaxDelta = 0.1f;

    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game time since start, in seconds (scaled).</summary>
    public double Time { get; private set; }
    /// <summary>Real time since start, in seconds.</summary>
    public double RealtimeSinceStartup { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        UnscaledDeltaTime = Math.Clamp(realDelta, 0f, MaxDelta);
        DeltaTime = UnscaledDeltaTime * Math.Max(0f, TimeScale);
        Time += DeltaTime;
        RealtimeSinceStartup += realDelta < 0 ? 0 : realDelta;
        FrameCount++;
    }
}
