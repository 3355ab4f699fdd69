using Sumora.Platform.Input;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Ui;

/// <summary>
/// A filled rounded rectangle, or a picture tinted by <see cref="Color"/>, with an optional solid or
/// dashed outline and an optional soft drop shadow. With <see cref="RaycastTarget"/> it catches the pointer.
/// </summary>
public sealed class Image : Component, IDrawable, IPointerTarget
{
    public Rgba Color = Rgba.White;
    /// <summary>In canvas units before scale.</summary>
    public float CornerRadius;
    public Texture? Texture;
    public OutlineStyle Outline = OutlineStyle.None;
    public Rgba OutlineColor = Theme.SlotOutline;
    public float OutlineThickness = Theme.OutlineThickness;
    public bool DropShadow;
    public Rgba ShadowColor = Theme.Shadow;
    /// <summary>Draw the fill; an outline-only slot turns it off.</summary>
    public bool Fill = true;
    public bool RaycastTarget;

    public bool BlocksPointer => RaycastTarget;

    public void Draw(IRenderer renderer, float alpha)
    {
        var rect = Transform.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var scale = UiPaint.MinScale(Transform.WorldScale);
        var radius = Math.Min(CornerRadius * scale, Math.Min(rect.Width, rect.Height) / 2);
        var a = alpha * Color.Alpha;
        if (DropShadow && a > 0) UiPaint.Shadow(renderer, rect, radius, ShadowColor, a, scale);
        if (Fill)
        {
            if (Texture is { IsDisposed: false } tex) renderer.DrawTexture(tex, rect, Color.MultiplyAlpha(alpha));
            else if (Color.A > 0) renderer.FillRect(rect, Color.MultiplyAlpha(alpha), radius);
        }
        if (Outline != OutlineStyle.None && OutlineThickness > 0)
            renderer.StrokeRect(rect, OutlineColor.MultiplyAlpha(alpha), radius, OutlineThickness * scale, Outline == OutlineStyle.Dashed);
    }
}
