using System.Numerics;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Animation;

/// <summary>
/// Tracks for the properties clips usually move. Alpha drives a <see cref="CanvasGroup"/> when the
/// object has one, otherwise the colour of its image, label or panel; colour drives the image,
/// label or panel; scale and position drive the rect transform (position is the anchored position).
/// </summary>
public static class Tween
{
    public static readonly TweenProperty<float> AlphaProperty = new("alpha", Mix, SetAlpha);
    public static readonly TweenProperty<Vector2> ScaleProperty = new("scale", Vector2.Lerp, (go, v) => go.Transform.LocalScale = v);
    public static readonly TweenProperty<Vector2> PositionProperty = new("position", Vector2.Lerp, (go, v) => go.Transform.AnchoredPosition = v);
    public static readonly TweenProperty<Rgba> ColorProperty = new("color", (a, b, t) => a.Lerp(b, t), SetColor);

    public static PropertyTrack<float> Alpha(string path, float from, float to, float start, float duration, Easing easing = Easing.EaseOut)
        => new PropertyTrack<float>(path, AlphaProperty).Then(from, to, start, duration, easing);

    public static PropertyTrack<Vector2> Scale(string path, Vector2 from, Vector2 to, float start, float duration, Easing easing = Easing.EaseOut)
        => new PropertyTrack<Vector2>(path, ScaleProperty).Then(from, to, start, duration, easing);

    public static PropertyTrack<Vector2> Scale(string path, float from, float to, float start, float duration, Easing easing = Easing.EaseOut)
        => Scale(path, new Vector2(from), new Vector2(to), start, duration, easing);

    public static PropertyTrack<Vector2> Position(string path, Vector2 from, Vector2 to, float start, float duration, Easing easing = Easing.EaseOut)
        => new PropertyTrack<Vector2>(path, PositionProperty).Then(from, to, start, duration, easing);

    public static PropertyTrack<Rgba> Color(string path, Rgba from, Rgba to, float start, float duration, Easing easing = Easing.EaseOut)
        => new PropertyTrack<Rgba>(path, ColorProperty).Then(from, to, start, duration, easing);

    /// <summary>A track of any number-valued property; <paramref name="property"/> should be one shared instance per kind.</summary>
    public static PropertyTrack<float> Float(string path, TweenProperty<float> property, float from, float to, float start, float duration, Easing easing = Easing.EaseOut)
        => new PropertyTrack<float>(path, property).Then(from, to, start, duration, easing);

    public static float Mix(float a, float b, float t) => a + (b - a) * t;

    private static void SetAlpha(GameObject go, float a)
    {
        a = Math.Clamp(a, 0f, 1f);
        if (go.GetComponent<CanvasGroup>() is { } g) { g.Alpha = a; return; }
        if (go.GetComponent<Image>() is { } img) { img.Color = img.Color.WithAlpha(a); return; }
        if (go.GetComponent<Label>() is { } label) { label.Color = label.Color.WithAlpha(a); return; }
        if (go.GetComponent<Panel>() is { } panel) panel.Color = panel.Color.WithAlpha(a);
    }

    private static void SetColor(GameObject go, Rgba c)
    {
        if (go.GetComponent<Image>() is { } img) { img.Color = c; return; }
        if (go.GetComponent<Label>() is { } label) { label.Color = c; return; }
        if (go.GetComponent<Panel>() is { } panel) panel.Color = c;
    }
}
