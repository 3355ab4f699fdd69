using System.Numerics;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Headless;

/// <summary>
/// Draws nothing; keeps the window size, the camera and a count of what would be drawn. It records
/// each frame as the window renderer does and compares it with the frame before, so a test can see
/// which frames would have drawn anything new. With <see cref="PaintsFills"/> on, it paints the frame's fills and pictures into memory as flat
/// rectangles (no rounded corners, no text, a picture in its tint), so a capture shows what covered
/// which part of the window, for tests of what a capture holds.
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
    public bool PaintsFills { get; set; }

    private byte[]? _painting;
    private int _paintW, _paintH;
    private readonly Stack<(int X0, int Y0, int X1, int Y1)> _clips = new();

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
        _clips.Clear();
        if (!PaintsFills) { _painting = null; return; }
        _paintW = Math.Max(1, (int)WindowSize.X);
        _paintH = Math.Max(1, (int)WindowSize.Y);
        if (_painting == null || _painting.Length != _paintW * _paintH * 3) _painting = new byte[_paintW * _paintH * 3];
        for (int i = 0; i < _painting.Length; i += 3) { _painting[i] = background.R; _painting[i + 1] = background.G; _painting[i + 2] = background.B; }
    }

    public void EndFrame()
    {
        _recorder.End();
        FramesDrawn++;
        FrameChanged = _recorder.Damage.Count > 0;
        if (FrameChanged) FramesChanged++;
        if (RecordTexts) { TextsDrawn.Clear(); TextsDrawn.AddRange(_frameTexts); }
    }

    public void FillRect(RectF rect, Rgba color, float cornerRadius = 0)
    {
        _recorder.FillRect(rect, color, cornerRadius);
        Paint(rect, color);
    }

    public void StrokeRect(RectF rect, Rgba color, float cornerRadius, float thickness, bool dashed = false) =>
        _recorder.StrokeRect(rect, color, cornerRadius, thickness, dashed);

    public void DrawTexture(Texture texture, RectF dest, Rgba tint)
    {
        _recorder.DrawTexture(texture, dest, tint);
        Paint(dest, tint);
    }

    public void DrawText(FontFace font, float size, string text, Vector2 topLeft, Rgba color)
    {
        if (RecordTexts) _frameTexts.Add(text);
        _recorder.DrawText(font, size, text, topLeft, color);
    }

    public void PushClip(RectF rect)
    {
        _recorder.PushClip(rect);
        if (_painting == null) return;
        var r = Pixels(rect);
        if (_clips.TryPeek(out var outer)) r = (Math.Max(r.X0, outer.X0), Math.Max(r.Y0, outer.Y0), Math.Min(r.X1, outer.X1), Math.Min(r.Y1, outer.Y1));
        _clips.Push(r);
    }

    public void PopClip()
    {
        _recorder.PopClip();
        _clips.TryPop(out _);
    }

    /// <summary>The last painted frame; without painting, the background colour over the whole window.</summary>
    public RgbImage CaptureScreen()
    {
        if (_painting != null) return new RgbImage(_paintW, _paintH, (byte[])_painting.Clone());
        int w = (int)WindowSize.X, h = (int)WindowSize.Y;
        var px = new byte[w * h * 3];
        for (int i = 0; i < px.Length; i += 3) { px[i] = LastBackground.R; px[i + 1] = LastBackground.G; px[i + 2] = LastBackground.B; }
        return new RgbImage(w, h, px);
    }

    private (int X0, int Y0, int X1, int Y1) Pixels(RectF rect)
    {
        var a = Camera.WorldToScreen(new Vector2(rect.Left, rect.Top));
        var b = Camera.WorldToScreen(new Vector2(rect.Right, rect.Bottom));
        return ((int)MathF.Round(a.X), (int)MathF.Round(a.Y), (int)MathF.Round(b.X), (int)MathF.Round(b.Y));
    }

    private void Paint(RectF rect, Rgba color)
    {
        if (_painting == null || color.A == 0) return;
        var (x0, y0, x1, y1) = Pixels(rect);
        if (_clips.TryPeek(out var c)) { x0 = Math.Max(x0, c.X0); y0 = Math.Max(y0, c.Y0); x1 = Math.Min(x1, c.X1); y1 = Math.Min(y1, c.Y1); }
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(_paintW, x1); y1 = Math.Min(_paintH, y1);
        int a = color.A, keep = 255 - a;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var i = (y * _paintW + x) * 3;
                _painting[i] = (byte)((color.R * a + _painting[i] * keep + 127) / 255);
                _painting[i + 1] = (byte)((color.G * a + _painting[i + 1] * keep + 127) / 255);
                _painting[i + 2] = (byte)((color.B * a + _painting[i + 2] * keep + 127) / 255);
            }
    }

    public void Dispose() { }
}
