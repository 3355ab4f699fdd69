namespace Sumora.Platform.Animation;

/// <summary>One move of a property from a value to another, starting at a clip time and lasting a while.</summary>
public readonly record struct TweenSegment<T>(T From, T To, float Start, float Duration, Easing Easing)
{
    public float End => Start + Duration;
}
