namespace Sumora.Platform.Animation;

/// <summary>
/// A named piece of animation: property tracks over <see cref="Duration"/> seconds and events at
/// given times (0 is the start, <see cref="Duration"/> the end). A looping clip starts over at its end.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    /// <summary>In time order; events at the same time keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip(string name, float duration, bool loop = false)
    {
        Name = name ?? "";
        Duration = float.IsFinite(duration) ? Math.Max(0, duration) : 0;
        // A looping clip of no length would loop forever within one frame.
        Loop = loop && Duration > 0;
    }

    /// <summary>Adds a track; moves of a property already tracked for the same path join that track.</summary>
    public AnimationClip Add(AnimationTrack track)
    {
        foreach (var t in _tracks)
            if (t.TryMerge(track)) return this;
        _tracks.Add(track);
        return this;
    }

    /// <summary>Calls <paramref name="operation"/> at <paramref name="time"/> seconds, kept within the clip.</summary>
    public AnimationClip AddEvent(float time, string operation)
    {
        time = float.IsFinite(time) ? Math.Clamp(time, 0, Duration) : 0;
        var i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, new AnimationEvent(time, operation));
        return this;
    }

    public AnimationClip AtStart(string operation) => AddEvent(0, operation);
    public AnimationClip AtEnd(string operation) => AddEvent(Duration, operation);
}
