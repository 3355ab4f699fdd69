namespace Sumora.Platform;

/// <summary>
/// The game clock. The host gives each frame's real delta; game time runs at <see cref="TimeScale"/>,
/// and at 0 while the game is held (a full-screen layer covers it): <see cref="TimeScale"/> stays the
/// game's own setting and applies again once the hold ends.
///
/// A host that draws only on change waits between frames while nothing moves. That wait counts in
/// <see cref="Time"/> and <see cref="RealtimeSinceStartup"/>, so timed calls and waiting routines
/// come due on time, but not in <see cref="DeltaTime"/>: a countdown that starts in the frame after
/// a long wait steps by a frame, not by the wait.
/// </summary>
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
    /// <summary>Game time stands still: the game is covered.</summary>
    public bool Held { get; private set; }
    /// <summary>The scale game time runs at this frame: 0 while held, otherwise <see cref="TimeScale"/>.</summary>
    public float EffectiveTimeScale => Held ? 0f : Math.Max(0f, TimeScale);

    /// <summary>Starts or ends the hold; a hold that starts mid-frame stops game time for the rest of the frame.</summary>
    internal void SetHeld(bool held)
    {
        Held = held;
        if (held) DeltaTime = 0f;
    }

    /// <param name="realDelta">Real seconds since the frame before.</param>
    /// <param name="waited">The part of <paramref name="realDelta"/> the host spent waiting with nothing due.</param>
    internal void Advance(float realDelta, float waited = 0f)
    {
        if (!(realDelta > 0)) realDelta = 0;
        waited = Math.Clamp(float.IsFinite(waited) ? waited : 0f, 0f, realDelta);
        UnscaledDeltaTime = Math.Clamp(realDelta - waited, 0f, MaxDelta);
        DeltaTime = UnscaledDeltaTime * EffectiveTimeScale;
        Time += DeltaTime + waited * EffectiveTimeScale;
        RealtimeSinceStartup += realDelta;
        FrameCount++;
    }
}
