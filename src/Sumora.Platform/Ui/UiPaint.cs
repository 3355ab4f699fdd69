using System.Numerics;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Ui;

/// <summary>Drawing steps shared by the widgets, so shadows and knobs look the same everywhere.</summary>
internal static class UiPaint
{
    private const int ShadowLayers = 4;

    /// <summary>
    /// A soft drop shadow under a rounded shape: a few widening, fading layers offset downwards.
    /// <paramref name="scale"/> is the world scale, so the shadow grows with a popping tile.
    /// </summary>
    public static void Shadow(IRenderer r, RectF rect, float radius, Rgba color, float alpha, float scale)
    {
        var offset = Theme.ShadowOffset * scale;
        var spread = Theme.ShadowSpread * scale;
        for (int i = ShadowLayers; i >= 1; i--)
        {
            var grow = spread * i / ShadowLayers;
            var layer = new RectF(rect.X - grow / 2, rect.Y + offset - grow / 2 + grow / 4, rect.Width + grow, rect.Height + grow);
            var a = alpha * (ShadowLayers + 1 - i) / (ShadowLayers + 1f) / ShadowLayers * 2f;
            r.FillRect(layer, color.MultiplyAlpha(Math.Min(1f, a)), radius + grow / 2);
        }
    }

    /// <summary>A round knob centred at <paramref name="center"/>, with a small shadow.</summary>
    public static void Knob(IRenderer r, Vector2 center, float diameter, Rgba color, float alpha, float scale)
    {
        var rect = RectF.FromCenter(center, new Vector2(diameter, diameter));
        var shadow = new RectF(rect.X, rect.Y + 4 * scale, rect.Width, rect.Height);
        r.FillRect(shadow, Theme.Shadow.MultiplyAlpha(alpha * 1.4f), diameter / 2);
        r.FillRect(rect, color.MultiplyAlpha(alpha), diameter / 2);
    }

    public static float MinScale(Vector2 scale) => MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
}
