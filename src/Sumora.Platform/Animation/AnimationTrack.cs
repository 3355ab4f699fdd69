namespace Sumora.Platform.Animation;

/// <summary>
/// What a clip does to one property of one object, found by <see cref="Path"/>: child names
/// separated by '/', relative to the animator's object ("" is that object itself).
/// </summary>
public abstract class AnimationTrack(string path)
{
    public string Path { get; } = path ?? "";
    public abstract string PropertyName { get; }
    /// <summary>The clip time at which the last move of the track ends.</summary>
    public abstract float End { get; }
    /// <summary>Sets the property to its value at clip time <paramref name="time"/>.</summary>
    public abstract void Apply(GameObject target, float time);
    /// <summary>Takes over the moves of another track of the same property and path.</summary>
    internal abstract bool TryMerge(AnimationTrack other);
}
