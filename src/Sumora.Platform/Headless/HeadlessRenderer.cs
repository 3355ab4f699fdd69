using System.Numerics;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Headless;

/// <summary>
/// Draws nothing; keeps the window size, the camera and a count of what would be drawn. It records
/// each frame as the window renderer does and compares it with the frame before, so a test can see
/// which frames would have drawn anything new.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly FrameRecorder _recorder;

    public Vector2 WindowSize { get; private set; }
    public Camera Camera { get; }
    public Rgba LastBackground { get; private set; }
    public int FramesDrawn { get; private set; }
    /// <summary>Frames that drew something the frame before did not.</summary>
    public int FramesChanged { get; private set; }
    public bool FrameChanged { get; private set; }
    /// <summary>Where the last frame differed from the one before, in window pixels.</summary>
    public IReadOnlyList<RectF> Damage => _recorder.Damage;
    /// <summary>Texts drawn in the last frame, for tests that check what is shown.</summary>
    public List<string> TextsDrawn { get; } = new();
    private readonly List<string> _frameTexts = new();
    public bool RecordTexts { get; set; }

    public HeadlessRenderer(Vector2 canvasSize, Vector2? windowSize = null)
    {
        WindowSize = windowSize ?? canvasSize;
        Camera = new Camera(canvasSize, WindowSize);
        _recorder = new FrameRecorder(Camera, static (_, _, pixels) => (null, pixels));
    }

    public void Resize(Vector2 windowSize) { WindowSize = windowSize; Camera.Resize(windowSize); }

    public void BeginFrame(Rgba background)
    {
        LastBackground = background;
        if (RecordTexts) _frameTexts.Clear();
        _recorder.Begin(background);
    }

    public void EndFrame()
    {
        _recorder.End();
        FramesDrawn++;
        FrameChanged = _recorder.Damage.Count > 0;
        if (FrameChanged) FramesChanged++;
        if (RecordTexts) { TextsDrawn.Clear(); TextsDrawn.AddRange(_frameTexts); }
    }

    public void FillRect(RectF rect, Rgba color, float cornerRadius = 0) => _recorder.FillRect(rect, color, cornerRadius);
    public void StrokeRect(RectF rect, Rgba color, float cornerRadius, float thickness, bool dashed = false) => _recorder.StrokeRect(rect, color, cornerRadius, thickness, dashed);
    public void DrawTexture(Texture texture, RectF dest, Rgba tint) => _recorder.DrawTexture(texture, dest, tint);

    public void DrawText(FontFace font, float size, string text, Vector2 topLeft, Rgba color)
    {
        if (RecordTexts) _frameTexts.Add(text);
        _recorder.DrawText(font, size, text, topLeft, color);
    }

    public void PushClip(RectF rect) => _recorder.PushClip(rect);
    public void PopClip() => _recorder.PopClip();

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
