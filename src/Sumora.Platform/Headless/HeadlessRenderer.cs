using System.Numerics;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Headless;

/// <summary>Draws nothing; keeps the window size, the camera and a count of what would be drawn.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public Vector2 WindowSize { get; private set; }
    public Camera Camera { get; }
    public Rgba LastBackground { get; private set; }
    public int FramesDrawn { get; private set; }
    /// <summary>Texts drawn in the last frame, for tests that check what is shown.</summary>
    public List<string> TextsDrawn { get; } = new();
    private readonly List<string> _frameTexts = new();
    public bool RecordTexts { get; set; }

    public HeadlessRenderer(Vector2 canvasSize, Vector2? windowSize = null)
    {
        WindowSize = windowSize ?? canvasSize;
        Camera = new Camera(canvasSize, WindowSize);
    }

    public void Resize(Vector2 windowSize) { WindowSize = windowSize; Camera.Resize(windowSize); }

    public void BeginFrame(Rgba background) { LastBackground = background; if (RecordTexts) _frameTexts.Clear(); }
    public void EndFrame()
    {
        FramesDrawn++;
        if (RecordTexts) { TextsDrawn.Clear(); TextsDrawn.AddRange(_frameTexts); }
    }
    public void FillRect(RectF rect, Rgba color, float cornerRadius = 0) { }
    public void StrokeRect(RectF rect, Rgba color, float cornerRadius, float thickness, bool dashed = false) { }
    public void DrawTexture(Texture texture, RectF dest, Rgba tint) { }
    public void DrawText(FontFace font, float size, string text, Vector2 topLeft, Rgba color) { if (RecordTexts) _frameTexts.Add(text); }
    public void PushClip(RectF rect) { }
    public void PopClip() { }

    /// <summary>The background colour over the whole window: nothing else is drawn headless.</summary>
    public RgbImage CaptureScreen()
    {
        int w = (int)WindowSize.X, h = (int)WindowSize.Y;
        var px = new byte[w * h * 3];
        for (int i = 0; i < px.Length; i += 3) { px[i] = LastBackground.R; px[i + 1] = LastBackground.G; px[i + 2] = LastBackground.B; }
        return new RgbImage(w, h, px);
    }

    public void Dispose() { }
}
