using System.Numerics;

namespace Sumora.Platform.Rendering;

/// <summary>
/// Which fills stand for the whole screen rather than a shape on it: a square-cornered rectangle
/// over the whole canvas (a scene's backdrop, the dim behind a modal panel, a fade). Beside a
/// letterboxed canvas such a fill covers the whole window, so the canvas and the window around it
/// read as one surface.
/// </summary>
public static class CanvasBackdrop
{
    // A stretched rectangle's edges land within rounding of the canvas's.
    private const float Slack = 0.5f;

    public static bool Covers(RectF rect, float cornerRadius, Vector2 canvasSize) =>
        cornerRadius <= 0 && rect.Left <= Slack && rect.Top <= Slack
        && rect.Right >= canvasSize.X - Slack && rect.Bottom >= canvasSize.Y - Slack;
}
