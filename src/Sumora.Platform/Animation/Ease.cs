/*
 * Turns the linear progress of a tween segment into the blend factor PropertyTrack hands to its
 * property's Lerp.
 */
namespace Sumora.Platform.Animation;

/// <summary>The easing curves: each maps progress 0..1 to 0..1 (a back curve passes 1 on the way).</summary>
public static class Ease
{
    private const float Overshoot = 1.4f;

    public static float Apply(Easing easing, float t)
    {
        // Clamp would let NaN through, so non-finite progress counts as finished.
        if (!float.IsFinite(t)) return 1f;
        t = Math.Clamp(t, 0f, 1f);
        switch (easing)
        {
            case Easing.EaseIn: return t * t * t;
            case Easing.EaseOut: { var u = 1 - t; return 1 - u * u * u; }
            case Easing.EaseInOut: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            // Starts at 0, peaks near 1.07 around t = 0.61, then settles back to 1.
            case Easing.BackOut: { var u = t - 1; return 1 + (Overshoot + 1) * u * u * u + Overshoot * u * u; }
            default: return t;
        }
    }
}
