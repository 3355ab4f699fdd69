/*
 * Implements the renderer interface without drawing: fills, strokes and texts are appended to
 * lists in call order, for a test to read once the frame is done. BeginFrame empties the lists and
 * EndFrame leaves them alone, so they hold one frame until the next begins. Textures and clips
 * leave no trace.
 */
using System.Numerics;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Tests;

/// <summary>A renderer that keeps the fills and texts of the last frame, for checks on what is drawn.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    public readonly List<(RectF Rect, Rgba Color)> Fills = new();
    public readonly List<(string Text, Rgba Color)> Texts = new();
    public readonly List<(RectF Rect, Rgba Color)> Strokes = new();
    public Vector2 WindowSize { get; } = Engine.DefaultCanvasSize;
    /// <summary>
    /// Window and canvas have the same size, so canvas and window coordinates coincide.
    /// </summary>
    public Camera Camera { get; } = new(Engine.DefaultCanvasSize, Engine.DefaultCanvasSize);
    public void BeginFrame(Rgba background) { Fills.Clear(); Texts.Clear(); Strokes.Clear(); }
    public void EndFrame() { }
    public void FillRect(RectF rect, Rgba color, float cornerRadius = 0) => Fills.Add((rect, color));
    public void StrokeRect(RectF rect, Rgba color, float cornerRadius, float thickness, bool dashed = false) => Strokes.Add((rect, color));
    public void DrawTexture(Texture texture, RectF dest, Rgba tint) { }
    public void DrawText(FontFace font, float size, string text, Vector2 topLeft, Rgba color) => Texts.Add((text, color));
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    /// <summary>
    /// Three zero bytes are one black pixel, whatever was drawn before.
    /// </summary>
    public RgbImage CaptureScreen() => new(1, 1, new byte[3]);
    public void Dispose() { }
}
