using Microsoft.Extensions.Logging;

namespace Sumora.Platform.Animation;

/// <summary>
/// Plays the clips of an object. The default clip starts whenever the object becomes active.
/// A trigger starts the clip of the first transition that listens to it and whose "from" clip is
/// the current one (or any, for a transition without one); a trigger no transition takes stays
/// set until one does or it is reset. Clips advance in the animation phase of the frame, by game
/// time unless <see cref="UseUnscaledTime"/>; each event fires once per pass of its clip, in time
/// order, however far one frame steps.
/// </summary>
public sealed class Animator : Component, IFrameSystemMember
{
    private const int MaxLoopsPerStep = 1000;

    private readonly record struct Transition(string Trigger, string To, string? From, bool ToSelf);

    private readonly Dictionary<string, AnimationClip> _clips = new();
    private readonly List<Transition> _transitions = new();
    private readonly Dictionary<string, string> _onEnd = new();
    private readonly HashSet<string> _triggers = new();
    private readonly HashSet<string> _warned = new();
    private GameObject?[] _targets = [];
    private AnimationClip? _clip;
    private float _time;
    private int _cursor;
    private int _playId;
    private bool _playing;
    private bool _startPending;

    public bool IsLayout => false;
    /// <summary>The clip played when the object becomes active; the first clip added when not set.</summary>
    public string? DefaultClip;
    public bool UseUnscaledTime;
    private float _speed = 1f;
    public float Speed { get => _speed; set => _speed = float.IsFinite(value) ? Math.Max(0, value) : 1f; }

    public AnimationClip? CurrentClip => _clip;
    public string? CurrentClipName => _clip?.Name;
    public bool IsPlaying => _playing;
    /// <summary>Seconds into the current pass of the current clip.</summary>
    public float Time => _time;
    /// <summary>How far through the current pass, 0 to 1.</summary>
    public float NormalizedTime => _clip == null ? 0 : _clip.Duration > 0 ? _time / _clip.Duration : 1;
    /// <summary>Passes of a looping clip finished since it was played.</summary>
    public int CompletedLoops { get; private set; }

    public Animator AddClip(AnimationClip clip)
    {
        _clips[clip.Name] = clip;
        DefaultClip ??= clip.Name;
        return this;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>When <paramref name="trigger"/> is set, plays <paramref name="to"/>; only from clip <paramref name="from"/> when given.</summary>
    public Animator AddTransition(string trigger, string to, string? from = null, bool canTransitionToSelf = false)
    {
        _transitions.Add(new Transition(trigger, to, from, canTransitionToSelf));
        return this;
    }

    /// <summary>When clip <paramref name="from"/> ends, plays <paramref name="to"/>.</summary>
    public Animator AddExitTransition(string from, string to)
    {
        _onEnd[from] = to;
        return this;
    }

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Starts a clip from its beginning; its pose at time 0 is applied at once, its events fire as it advances.</summary>
    public void Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Log.LogWarning("The animator on '{Object}' has no clip named '{Clip}'.", GameObject.Name, name);
            return;
        }
        _startPending = false;
        _clip = clip;
        _time = 0;
        _cursor = 0;
        _playId++;
        _playing = true;
        CompletedLoops = 0;
        ResolveTargets(clip);
        Sample(0);
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => _playing = false;

    protected internal override void OnEnable()
    {
        _triggers.Clear();
        _startPending = true;
    }

    protected internal override void OnDisable()
    {
        _playing = false;
        _startPending = false;
    }

    /// <summary>A clip plays or is about to start, or a set trigger has a transition to take.</summary>
    public bool NeedsFrame => IsActiveAndEnabled && (_playing || _startPending || FindTransition() >= 0);

    public void FrameStep(float deltaTime)
    {
        if (!IsActiveAndEnabled) return;
        if (_startPending)
        {
            _startPending = false;
            if (DefaultClip != null && _clips.ContainsKey(DefaultClip)) Play(DefaultClip);
        }
        TakeTransition();
        if (!_playing || _clip == null) return;
        var dt = UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : deltaTime;
        Advance(dt * _speed);
    }

    private void TakeTransition()
    {
        var i = FindTransition();
        if (i < 0) return;
        var t = _transitions[i];
        _triggers.Remove(t.Trigger);
        Play(t.To);
    }

    /// <summary>The first transition a set trigger takes from the current clip; -1 for none.</summary>
    private int FindTransition()
    {
        if (_triggers.Count == 0) return -1;
        for (int i = 0; i < _transitions.Count; i++)
        {
            var t = _transitions[i];
            if (!_triggers.Contains(t.Trigger) || !_clips.ContainsKey(t.To)) continue;
            if (t.From != null && _clip?.Name != t.From) continue;
            if (t.From == null && !t.ToSelf && _clip?.Name == t.To) continue;
            return i;
        }
        return -1;
    }

    private void Advance(float dt)
    {
        var clip = _clip!;
        var id = _playId;
        _time += dt;
        for (int loops = 0; ; loops++)
        {
            var end = clip.Duration;
            if (_time < end)
            {
                Sample(_time);
                FireEvents(clip, _time, id);
                return;
            }
            if (clip.Loop && loops < MaxLoopsPerStep)
            {
                if (!FireEvents(clip, end, id)) return;
                _time -= end;
                _cursor = 0;
                CompletedLoops++;
                continue;
            }
            if (clip.Loop)
            {
                _time %= end;
                _cursor = 0;
                continue;
            }
            _time = end;
            Sample(end);
            _playing = false;
            if (!FireEvents(clip, end, id)) return;
            if (_onEnd.TryGetValue(clip.Name, out var next)) Play(next);
            return;
        }
    }

    /// <summary>Fires the events not yet fired in this pass up to <paramref name="upTo"/>; false when one of them changed what plays.</summary>
    private bool FireEvents(AnimationClip clip, float upTo, int id)
    {
        var events = clip.Events;
        while (_cursor < events.Count && events[_cursor].Time <= upTo)
        {
            var e = events[_cursor++];
            if (!HasOperation(e.Operation))
            {
                if (_warned.Add(e.Operation))
                    Log.LogWarning("Clip '{Clip}' calls '{Operation}', which no component on '{Object}' has.", clip.Name, e.Operation, GameObject.Name);
                continue;
            }
            Engine.SendMessage(GameObject, e.Operation);
            if (id != _playId || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    private bool HasOperation(string operation)
    {
        foreach (var c in GameObject.Components)
            if (!c.IsDestroyed && Scheduler.FindOperation(c.GetType(), operation) != null) return true;
        return false;
    }

    private void ResolveTargets(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        if (_targets.Length < tracks.Count) _targets = new GameObject?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = FindPath(GameObject, tracks[i].Path);
            if (target == null && _warned.Add(clip.Name + "\n" + tracks[i].Path))
                Log.LogWarning("Clip '{Clip}' animates '{Path}', which is not a child of '{Object}'.", clip.Name, tracks[i].Path, GameObject.Name);
            _targets[i] = target;
        }
    }

    /// <summary>The object at a child path ("Panel/Title") below <paramref name="root"/>; "" is the root itself.</summary>
    public static GameObject? FindPath(GameObject root, string path)
    {
        if (string.IsNullOrEmpty(path) || path == ".") return root;
        var current = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var ch in current.Children)
                if (ch.Name == part && !ch.IsDestroyed) { next = ch; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    private void Sample(float time)
    {
        var clip = _clip;
        if (clip == null) return;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count && i < _targets.Length; i++)
        {
            var target = _targets[i];
            if (target == null || target.IsDestroyed) continue;
            tracks[i].Apply(target, time);
        }
    }
}
