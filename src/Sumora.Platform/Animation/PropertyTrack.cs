namespace Sumora.Platform.Animation;

/// <summary>
/// The moves of one property in time order. Before the first move the property holds the first
/// start value; between and after moves it holds the value the last move ended on.
/// </summary>
public sealed class PropertyTrack<T>(string path, TweenProperty<T> property) : AnimationTrack(path)
{
    private readonly List<TweenSegment<T>> _segments = new();

    public TweenProperty<T> Property { get; } = property;
    public IReadOnlyList<TweenSegment<T>> Segments => _segments;
    public override string PropertyName => Property.Name;
    public override float End => _segments.Count == 0 ? 0 : _segments[^1].End;

    /// <summary>Adds a move; moves are kept in order of their start.</summary>
    public PropertyTrack<T> Then(T from, T to, float start, float duration, Easing easing = Easing.EaseOut)
    {
        start = float.IsFinite(start) ? Math.Max(0, start) : 0;
        duration = float.IsFinite(duration) ? Math.Max(0, duration) : 0;
        var seg = new TweenSegment<T>(from, to, start, duration, easing);
        var i = _segments.Count;
        while (i > 0 && _segments[i - 1].Start > start) i--;
        _segments.Insert(i, seg);
        return this;
    }

    public T Evaluate(float time)
    {
        if (_segments.Count == 0) return default!;
        var first = _segments[0];
        if (time < first.Start) return first.From;
        var seg = first;
        for (int i = 1; i < _segments.Count && _segments[i].Start <= time; i++) seg = _segments[i];
        if (time >= seg.End || seg.Duration <= 0) return seg.To;
        var t = Ease.Apply(seg.Easing, (time - seg.Start) / seg.Duration);
        return Property.Lerp(seg.From, seg.To, t);
    }

    public override void Apply(GameObject target, float time)
    {
        if (_segments.Count == 0) return;
        Property.Apply(target, Evaluate(time));
    }

    internal override bool TryMerge(AnimationTrack other)
    {
        if (other is not PropertyTrack<T> o || o.Property != Property || o.Path != Path) return false;
        foreach (var s in o._segments) Then(s.From, s.To, s.Start, s.Duration, s.Easing);
        return true;
    }
}
