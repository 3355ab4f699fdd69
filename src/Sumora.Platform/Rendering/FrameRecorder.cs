using System.Numerics;
using Sumora.Platform.Window;

namespace Sumora.Platform.Rendering;

/// <summary>
/// Turns one frame's drawing calls, in canvas units, into a <see cref="DrawList"/> in window
/// pixels: the canvas scaled and letterboxed through the camera, sizes clamped as they will be
/// drawn, each command under the clip in force (the canvas, unless a fill stands for the whole
/// screen, <see cref="CanvasBackdrop"/>). At the end of the frame it compares the list with
/// the frame before and keeps the damage. Both renderers record this way, so a headless run knows
/// which frames would have drawn anything, just as the window does.
/// </summary>
internal sealed class FrameRecorder
{
    private readonly Camera _camera;
    private readonly ClipStack _clips = new();
    private readonly Func<FontFace, float, float, (object? Atlas, float GlyphPixels)> _atlasFor;
    private DrawList _current = new(), _previous = new();

    /// <param name="atlasFor">For a face, a size in canvas units and its size in pixels: the rasterised font a text is drawn from and the pixel size of its glyphs.</param>
    public FrameRecorder(Camera camera, Func<FontFace, float, float, (object? Atlas, float GlyphPixels)> atlasFor)
    {
        _camera = camera;
        _atlasFor = atlasFor;
    }

    public bool Recording { get; private set; }
    /// <summary>The frame recorded last.</summary>
    public DrawList Frame => _current;
    /// <summary>Where the frame recorded last differs from the one before, in window pixels.</summary>
    public List<RectF> Damage { get; } = new();
    public int ClipDepth => _clips.Depth;

    /// <summary>The canvas area in whole window pixels.</summary>
    public static PixelRect CanvasViewport(Camera camera) =>
        PixelRect.Covering(new RectF(camera.Offset.X, camera.Offset.Y, camera.CanvasSize.X * camera.Scale, camera.CanvasSize.Y * camera.Scale));

    public void Begin(Rgba background)
    {
        (_previous, _current) = (_current, _previous);
        var viewport = CanvasViewport(_camera);
        _clips.Reset(viewport);
        // The window around the canvas is no dead band: it shows the frame's background too.
        _current.Begin(_camera.WindowSize, background with { A = 255 }, background with { A = 255 }, ToRect(viewport));
        Recording = true;
    }

    public void End()
    {
        if (!Recording) return;
        Recording = false;
        DrawList.Damage(_previous, _current, Damage);
    }

    private RectF Clip => ToRect(_clips.Current);

    private static RectF ToRect(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// A shape's edges on whole pixels, so straight edges and thin outlines stay crisp at rest, as a
    /// rasteriser leaves them; only the rounded corners get soft edges.
    /// </summary>
    private static RectF Snap(RectF r)
    {
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y);
        return new RectF(x0, y0, MathF.Max(1, MathF.Round(r.Right) - x0), MathF.Max(1, MathF.Round(r.Bottom) - y0));
    }

    private RectF ToScreen(RectF r)
    {
        var s = _camera.Scale;
        var o = _camera.Offset;
        return new RectF(r.X * s + o.X, r.Y * s + o.Y, r.Width * s, r.Height * s);
    }

    public void FillRect(RectF rect, Rgba color, float cornerRadius)
    {
        if (!Recording || color.A == 0 || !(rect.Width > 0) || !(rect.Height > 0)) return;
        if (_clips.Depth == 0 && CanvasBackdrop.Covers(rect, cornerRadius, _camera.CanvasSize))
        {
            // A fill that stands for the whole screen covers the window beside the canvas too.
            var window = new RectF(0, 0, _camera.WindowSize.X, _camera.WindowSize.Y);
            _current.Add(new DrawCommand(DrawKind.Fill, window, color, 0, 0, null, null, null, window));
            return;
        }
        var r = Snap(ToScreen(rect));
        var radius = RoundedOutline.ClampRadius(r.Width, r.Height, cornerRadius * _camera.Scale);
        _current.Add(new DrawCommand(DrawKind.Fill, r, color, radius, 0, null, null, null, Clip));
    }

    /// <summary>The outline lies inside <paramref name="rect"/>: its outer edge is the rectangle's edge.</summary>
    public void StrokeRect(RectF rect, Rgba color, float cornerRadius, float thickness, bool dashed)
    {
        if (!Recording || color.A == 0 || !(rect.Width > 0) || !(rect.Height > 0) || !(thickness > 0)) return;
        var r = Snap(ToScreen(rect));
        // Under a pixel, parts of a hairline fall between pixel centres and vanish.
        var t = MathF.Min(MathF.Max(1f, thickness * _camera.Scale), MathF.Min(r.Width, r.Height) / 2f);
        var radius = RoundedOutline.ClampRadius(r.Width, r.Height, cornerRadius * _camera.Scale);
        _current.Add(new DrawCommand(dashed ? DrawKind.DashedStroke : DrawKind.Stroke, r, color, radius, t, null, null, null, Clip));
    }

    public void DrawTexture(Texture texture, RectF dest, Rgba tint)
    {
        if (!Recording || tint.A == 0 || texture.IsDisposed || !(dest.Width > 0) || !(dest.Height > 0)) return;
        _current.Add(new DrawCommand(DrawKind.Picture, ToScreen(dest), tint, 0, 0, texture, null, null, Clip));
    }

    public void DrawText(FontFace font, float size, string text, Vector2 topLeft, Rgba color)
    {
        if (!Recording || string.IsNullOrEmpty(text) || color.A == 0 || !(size > 0)) return;
        var scale = _camera.Scale;
        var (atlas, glyphPixels) = _atlasFor(font, size, size * scale);
        var origin = _camera.WorldToScreen(topLeft);
        var rect = new RectF(origin.X, MathF.Round(origin.Y), font.Metrics.MeasureWidth(text, size) * scale, size * scale);
        _current.Add(new DrawCommand(DrawKind.Text, rect, color, size, glyphPixels, atlas, font, text, Clip));
    }

    public PixelRect PushClip(RectF rect) => _clips.Push(PixelRect.Covering(ToScreen(rect)));

    public bool PopClip() => _clips.Pop(out _);
}
