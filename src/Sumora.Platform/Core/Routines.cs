using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Sumora.Platform;

/// <summary>Something a routine can wait for, finished off the main thread or later in the game.</summary>
public interface IAsyncStep
{
    bool IsDone { get; }
}

/// <summary>Wait instructions a routine can yield.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, false);
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, true);
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal sealed class WaitSeconds(float seconds, bool realtime) : Wait
    {
        public readonly float SecondsToWait = seconds;
        public readonly bool Realtime = realtime;
    }
    internal sealed class WaitEndOfFrame : Wait { }
    internal sealed class WaitUntil(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}

/// <summary>A running routine; finished once it has run to its end or was stopped.</summary>
public sealed class Routine : IAsyncStep
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt = double.NegativeInfinity;
    internal long ResumeFrame;
    internal bool ResumeRealtime;
    internal bool AtEndOfFrame;
    internal IAsyncStep? WaitingFor;
    internal Func<bool>? Until;
    public bool IsDone { get; internal set; }

    internal Routine(Component owner, IEnumerator body) { Owner = owner; Stack.Push(body); }
}

/// <summary>Runs timed calls and routines on the main thread, each owned by a component.</summary>
public sealed class Scheduler
{
    private readonly Engine _engine;
    private readonly List<TimedCall> _calls = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _endOfFrame = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    private sealed class TimedCall
    {
        public required Component Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    internal Scheduler(Engine engine) => _engine = engine;

    public int PendingCalls => _calls.Count;
    public int RunningRoutines => _routines.Count;

    // What FindOperation looks through; Component carries it, so every component type keeps these.
    internal const DynamicallyAccessedMemberTypes Operations = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    internal static MethodInfo? FindOperation([DynamicallyAccessedMembers(Operations)] Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            MethodCache[(type, name)] = m;
            return m;
        }
    }

    internal void Invoke(Component owner, string name, float delay, float interval)
    {
        var method = FindOperation(owner.GetType(), name);
        if (method == null)
        {
            _engine.LogWarning($"Invoke: {owner.GetType().Name} on '{owner.Name}' has no operation '{name}'.");
            return;
        }
        _calls.Add(new TimedCall { Owner = owner, Name = name, Method = method, Due = _engine.Time.Time + Math.Max(0, delay), Interval = interval });
    }

    internal void CancelInvoke(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && c.Name == name && !c.Cancelled) return true;
        return false;
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        _routines.Add(r);
        // A routine runs to its first wait at once, as callers expect.
        Step(r);
        return r;
    }

    internal void Stop(Routine r) => r.IsDone = true;

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsDone = true;
    }

    /// <summary>Timed calls that are due, then routines whose wait is over.</summary>
    internal void RunDue()
    {
        var now = _engine.Time.Time;
        for (int i = 0, n = _calls.Count; i < n; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Due > now) continue;
            if (!Alive(c.Owner)) { c.Cancelled = true; continue; }
            if (c.Interval > 0) c.Due += c.Interval; else c.Cancelled = true;
            try { c.Method.Invoke(c.Owner, null); }
            catch (Exception e) { _engine.LogStepFailure(c.Owner, c.Name, e); }
        }
        _calls.RemoveAll(static c => c.Cancelled);

        for (int i = 0, n = _routines.Count; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.AtEndOfFrame) continue;
            if (!Alive(r.Owner)) { r.IsDone = true; continue; }
            if (r.WaitingFor != null && !r.WaitingFor.IsDone) continue;
            if (r.Until != null && !SafeUntil(r)) continue;
            var t = r.ResumeRealtime ? _engine.Time.RealtimeSinceStartup : _engine.Time.Time;
            if (t < r.ResumeAt || _engine.Time.FrameCount < r.ResumeFrame) continue;
            Step(r);
        }
        Compact();
    }

    /// <summary>Resumes routines that waited for the end of the frame (after drawing); gives how many did.</summary>
    internal int RunEndOfFrame()
    {
        _endOfFrame.Clear();
        foreach (var r in _routines) if (r.AtEndOfFrame && !r.IsDone) _endOfFrame.Add(r);
        foreach (var r in _endOfFrame)
        {
            r.AtEndOfFrame = false;
            if (!Alive(r.Owner)) { r.IsDone = true; continue; }
            Step(r);
        }
        Compact();
        return _endOfFrame.Count;
    }

    /// <summary>
    /// When the scheduler next has something to run: <paramref name="nextFrame"/> when a routine
    /// resumes at the next frame or polls every frame (<see cref="Wait.Until"/>, a step that says
    /// nothing when it is done), otherwise the earliest due time in game time and in real time
    /// (<see cref="double.PositiveInfinity"/> for none). Web requests and routines are waited for
    /// without polling: they finish inside a frame, and a finished one is due at once.
    /// </summary>
    internal void NextDue(out bool nextFrame, out double gameDue, out double realDue)
    {
        nextFrame = false;
        gameDue = realDue = double.PositiveInfinity;
        foreach (var c in _calls)
            if (!c.Cancelled && c.Due < gameDue) gameDue = c.Due;
        foreach (var r in _routines)
        {
            if (r.IsDone) continue;
            if (r.AtEndOfFrame || r.Until != null || r.ResumeFrame > 0) { nextFrame = true; return; }
            if (r.WaitingFor is { } step)
            {
                if (step.IsDone || step is not (Routine or Net.WebRequest)) { nextFrame = true; return; }
                continue;
            }
            if (double.IsNegativeInfinity(r.ResumeAt)) { nextFrame = true; return; }
            if (r.ResumeRealtime) realDue = Math.Min(realDue, r.ResumeAt);
            else gameDue = Math.Min(gameDue, r.ResumeAt);
        }
    }

    private void Compact()
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (_routines[i].IsDone) _routines.RemoveAt(i);
    }

    /// <summary>Ends everything the component started; called when it is destroyed or its object deactivated.</summary>
    internal void Release(Component owner, bool includeCalls)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsDone = true;
        if (includeCalls) foreach (var c in _calls) if (c.Owner == owner) c.Cancelled = true;
    }

    private static bool Alive(Component c) => !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    private bool SafeUntil(Routine r)
    {
        try { return r.Until!(); }
        catch (Exception e) { _engine.LogStepFailure(r.Owner, "routine", e); r.IsDone = true; return false; }
    }

    private void Step(Routine r)
    {
        r.WaitingFor = null; r.Until = null; r.ResumeAt = double.NegativeInfinity; r.ResumeFrame = 0; r.ResumeRealtime = false;
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _engine.LogStepFailure(r.Owner, "routine", e);
                r.IsDone = true;
                return;
            }
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: r.ResumeFrame = _engine.Time.FrameCount + 1; return;
                case Wait.WaitSeconds ws:
                    r.ResumeRealtime = ws.Realtime;
                    r.ResumeAt = (ws.Realtime ? _engine.Time.RealtimeSinceStartup : _engine.Time.Time) + ws.SecondsToWait;
                    return;
                case Wait.WaitEndOfFrame: r.AtEndOfFrame = true; return;
                case Wait.WaitUntil wu: r.Until = wu.Condition; return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                case IAsyncStep step: r.WaitingFor = step; return;
                default: r.ResumeFrame = _engine.Time.FrameCount + 1; return;
            }
        }
        r.IsDone = true;
    }
}
