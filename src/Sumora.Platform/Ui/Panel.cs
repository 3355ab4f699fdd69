using System.Numerics;
using Sumora.Platform.Input;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Ui;

/// <summary>
/// A white rounded card with a soft shadow that catches the pointer over itself. A modal panel
/// also dims the screen behind it and catches the pointer everywhere, so nothing behind it can
/// be pressed while it is shown.
/// </summary>
public sealed class Panel : Component, IDrawable, IPointerTarget, IPointerArea
{
    public Rgba Color = Theme.Panel;
    public float CornerRadius = Theme.PanelRadius;
    public bool DropShadow = true;
    public bool Modal;
    public Rgba ScrimColor = Theme.Scrim;
    /// <summary>An edge round the card; none while fully transparent.</summary>
    public Rgba OutlineColor = Rgba.Transparent;
    public float OutlineThickness = Theme.OutlineThickness;

    public bool BlocksPointer => true;

    public bool Covers(Vector2 world) => Modal;

    public void Draw(IRenderer renderer, float alpha)
    {
        if (Modal && ScrimColor.A > 0)
        {
            var canvas = Engine.CanvasSize;
            var cam = renderer.Camera;
            // The scrim covers the letterbox too, so a modal panel dims the whole window.
            var topLeft = cam.ScreenToWorld(Vector2.Zero);
            var bottomRight = cam.ScreenToWorld(cam.WindowSize);
            var r = new RectF(Math.Min(0, topLeft.X), Math.Min(0, topLeft.Y),
                Math.Max(canvas.X, bottomRight.X) - Math.Min(0, topLeft.X), Math.Max(canvas.Y, bottomRight.Y) - Math.Min(0, topLeft.Y));
            renderer.FillRect(r, ScrimColor.MultiplyAlpha(alpha));
        }
        var rect = Transform.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var scale = UiPaint.MinScale(Transform.WorldScale);
        var radius = Math.Min(CornerRadius * scale, Math.Min(rect.Width, rect.Height) / 2);
        if (DropShadow) UiPaint.Shadow(renderer, rect, radius, Theme.Shadow, alpha * Color.Alpha, scale);
        renderer.FillRect(rect, Color.MultiplyAlpha(alpha), radius);
        if (OutlineColor.A > 0 && OutlineThickness > 0) renderer.StrokeRect(rect, OutlineColor.MultiplyAlpha(alpha), radius, OutlineThickness * scale);
    }
}
