namespace Sumora.Platform;

/// <summary>
/// When the next frame is wanted. The engine draws on change: after each frame a host asks
/// <see cref="NextFrameDue"/> and may wait until then, or until input or work handed back from
/// another thread arrives (<see cref="Post"/> wakes it through <see cref="WakeHost"/>).
///
/// A frame is wanted at once while anything moves: a clip plays, a routine waits for the next
/// frame, work was posted, objects went at the end of the frame, or a component asked with
/// <see cref="RequestFrame"/> (a countdown, a control easing to its rest). One more is wanted after
/// any frame that drew something new, so whatever a component changes in answer to another is drawn
/// too. Timed calls, routines that wait for seconds and <see cref="RequestFrameAt"/> (a caret's next
/// blink) name a time; everything else waits for input.
/// </summary>
public sealed partial class Engine
{
    private const int MaxTimedRequests = 64;

    private readonly List<double> _frameRequestsAt = new();
    private bool _frameRequested, _structureChanged;
    private Action? _wakeHost;

    /// <summary>Asks for the next frame as soon as the frame rate allows; something that moves asks in every frame it moves.</summary>
    public void RequestFrame() => _frameRequested = true;

    /// <summary>Asks for a frame no later than <paramref name="realtime"/>, in <see cref="FrameClock.RealtimeSinceStartup"/> seconds.</summary>
    public void RequestFrameAt(double realtime)
    {
        if (double.IsNaN(realtime)) return;
        if (realtime <= Time.RealtimeSinceStartup) { _frameRequested = true; return; }
        // Something that asks in every frame it draws (a caret) asks for the same time again.
        if (_frameRequestsAt.Contains(realtime)) return;
        if (_frameRequestsAt.Count >= MaxTimedRequests)
        {
            // Only the earliest matters until it has passed; a later one is asked for again by then.
            _frameRequestsAt.Sort();
            _frameRequestsAt.RemoveAt(_frameRequestsAt.Count - 1);
        }
        _frameRequestsAt.Add(realtime);
    }

    /// <summary>Asks for a frame after <paramref name="seconds"/> of real time.</summary>
    public void RequestFrameIn(double seconds) => RequestFrameAt(Time.RealtimeSinceStartup + Math.Max(0, seconds));

    /// <summary>
    /// Called from any thread when work is posted, so a host waiting for input wakes for it. The
    /// host sets it; it must be safe to call from any thread and cheap.
    /// </summary>
    public Action? WakeHost
    {
        get => Volatile.Read(ref _wakeHost);
        set => Volatile.Write(ref _wakeHost, value);
    }

    /// <summary>
    /// The real time, in <see cref="FrameClock.RealtimeSinceStartup"/> seconds, by which the next
    /// frame is wanted: now or earlier for at once, <see cref="double.PositiveInfinity"/> when only
    /// input or posted work can change anything.
    /// </summary>
    public double NextFrameDue()
    {
        var now = Time.RealtimeSinceStartup;
        if (_frameRequested || _structureChanged || _sceneToLoad != null || !_posted.IsEmpty) return now;
        if (Renderer.FrameChanged || Renderer.WantsFrame || Audio.Streaming) return now;
        for (int i = 0; i < _animators.Count; i++) if (_animators[i].NeedsFrame) return now;
        for (int i = 0; i < _layouts.Count; i++) if (_layouts[i].NeedsFrame) return now;

        Scheduler.NextDue(out var nextFrame, out var gameDue, out var realDue);
        if (nextFrame) return now;
        var due = realDue;
        for (int i = 0; i < _frameRequestsAt.Count; i++) due = Math.Min(due, _frameRequestsAt[i]);
        var scale = Time.EffectiveTimeScale;
        if (!double.IsPositiveInfinity(gameDue) && scale > 0)
            due = Math.Min(due, now + Math.Max(0, gameDue - Time.Time) / scale);
        return due;
    }

    /// <summary>At the start of a frame: what was asked for this frame is being given.</summary>
    private void TakeFrameRequests()
    {
        _frameRequested = false;
        _structureChanged = false;
        var now = Time.RealtimeSinceStartup;
        for (int i = _frameRequestsAt.Count - 1; i >= 0; i--)
            if (_frameRequestsAt[i] <= now) _frameRequestsAt.RemoveAt(i);
    }

    /// <summary>Something changed after this frame's drawing (objects went, a scene loaded): the next frame draws it.</summary>
    private void NoteStructureChanged() => _structureChanged = true;
}
