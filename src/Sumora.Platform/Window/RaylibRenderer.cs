using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Window;

/// <summary>
/// Draws the reference canvas letterboxed into the raylib window. Everything is given in canvas
/// units and converted through the <see cref="Camera"/>, and clipped to the canvas. The window
/// around the canvas (beside it in a landscape window) is not a dead band: it shows the frame's
/// background, and a fill that stands for the whole screen (<see cref="CanvasBackdrop"/>) covers
/// the whole window.
///
/// A frame is first recorded (<see cref="FrameRecorder"/>) and compared with the one before. Only
/// where they differ is it drawn again, into the picture kept off screen (<see cref="CanvasTarget"/>),
/// and <see cref="Present"/> shows the picture; a frame that changed nothing draws nothing and only
/// reads the window's events. Whatever runs after drawing in the same frame (a screenshot at the
/// end of the frame) still reads the finished picture.
/// Only the thread that opened the window may call into this class.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    /// <summary>Printable ASCII plus the few other characters the game's texts use.</summary>
    internal static readonly int[] CodePoints = BuildCodePoints();

    private readonly ILogger _log;
    private readonly FontCache<LoadedFont> _fonts;
    private readonly FrameRecorder _recorder;
    private readonly ShapeShader? _shapes;
    private readonly CoverageSwizzle? _coverage;
    private readonly HashSet<Texture> _uploaded = new();
    private readonly HashSet<Texture> _failedUploads = new();
    private readonly HashSet<FontFace> _badFaces = new();
    private CanvasTarget? _target;
    private bool _targetFailed, _unrendered, _unshown, _standIns, _wasSuspended, _disposed;

    public Vector2 WindowSize { get; private set; }
    public Camera Camera { get; }
    /// <summary>While set (the window is minimised) frames draw nothing and only keep the window's events flowing.</summary>
    public bool Suspended { get; set; }
    public bool FrameChanged { get; private set; }
    public bool WantsFrame => _standIns;
    /// <summary>Frames drawn onto the window, and frames that only read events because nothing changed.</summary>
    public long FramesShown { get; private set; }
    public long FramesSkipped { get; private set; }

    internal RaylibRenderer(Vector2 canvasSize, ILogger log)
    {
        _log = log;
        WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Camera = new Camera(canvasSize, WindowSize);
        _fonts = new FontCache<LoadedFont>(LoadFont, UnloadFont);
        _recorder = new FrameRecorder(Camera, AtlasFor);
        _shapes = ShapeShader.TryLoad(log);
        _coverage = CoverageSwizzle.TryCreate(out var noSwizzle);
        if (_coverage == null) _log.LogDebug("Font atlases keep two channels: {Reason}.", noSwizzle);
    }

    public void BeginFrame(Rgba background)
    {
        if (_disposed) return;
        if (_recorder.Recording) EndFrame();
        if (_unrendered) Render();
        FrameChanged = false;
        if (Suspended) { _wasSuspended = true; return; }
        if (_wasSuspended)
        {
            // What the window showed while it was minimised is gone.
            _wasSuspended = false;
            _unshown = true;
        }

        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size != WindowSize && size.X > 0 && size.Y > 0)
        {
            WindowSize = size;
            Camera.Resize(size);
        }
        _fonts.BeginFrame();
        _standIns = false;
        _recorder.Begin(background);
    }

    public void EndFrame()
    {
        if (!_recorder.Recording) return;
        if (_recorder.ClipDepth > 0) _log.LogWarning("{Count} clip rectangle(s) were still pushed at the end of the frame.", _recorder.ClipDepth);
        _recorder.End();
        FrameChanged = _recorder.Damage.Count > 0;
        if (FrameChanged) _unrendered = true;
    }

    /// <summary>Something is drawn and not yet on the window: <see cref="Present"/> will show a frame.</summary>
    public bool HasFrameToShow => !Suspended && (_unrendered || _unshown);

    /// <summary>The window must be drawn again although nothing changed (it was uncovered, or its picture was lost).</summary>
    public void Refresh() => _unshown = true;

    /// <summary>
    /// Shows the drawn frame and reads the window's events; a frame that changed nothing only reads
    /// the events. Either way raylib waits in its event poll while event waiting is on.
    /// </summary>
    public void Present()
    {
        if (_disposed) return;
        if (_recorder.Recording) EndFrame();
        if (!Suspended && _unrendered) Render();
        if (Suspended || !_unshown)
        {
            FramesSkipped++;
            Raylib.PollInputEvents();
            return;
        }
        _unshown = false;
        FramesShown++;
        Raylib.BeginDrawing();
        if (_target != null) _target.Show();
        else DrawDirect();
        Raylib.EndDrawing();
    }

    /// <summary>Draws the recorded frame's damage into the picture kept off screen.</summary>
    private void Render()
    {
        _unrendered = false;
        if (!EnsureTarget()) { _unshown = true; return; }
        var frame = _recorder.Frame;
        _target!.BeginDrawing();
        _shapes?.Begin();
        foreach (var damage in _recorder.Damage)
        {
            var area = PixelRect.Covering(damage).Intersect(new PixelRect(0, 0, _target.Width, _target.Height));
            if (area.IsEmpty) continue;
            DrawArea(frame, area);
        }
        Raylib.EndScissorMode();
        _shapes?.End();
        _target.EndDrawing();
        _unshown = true;
    }

    /// <summary>Without a picture off screen, every shown frame is drawn whole onto the back buffer.</summary>
    private void DrawDirect()
    {
        _shapes?.Begin();
        DrawArea(_recorder.Frame, new PixelRect(0, 0, (int)WindowSize.X, (int)WindowSize.Y));
        Raylib.EndScissorMode();
        _shapes?.End();
    }

    private bool EnsureTarget()
    {
        int w = (int)WindowSize.X, h = (int)WindowSize.Y;
        if (_target != null && _target.Width == w && _target.Height == h) return true;
        _target?.Dispose();
        _target = null;
        if (_targetFailed) return false;
        _target = CanvasTarget.TryCreate(w, h);
        if (_target == null)
        {
            _targetFailed = true;
            _log.LogWarning("No off-screen picture could be made; every changed frame is drawn whole.");
            return false;
        }
        if (!_recorder.Damage.Contains(new RectF(0, 0, w, h)))
        {
            // A new picture holds nothing yet: all of it is drawn from the frame as recorded.
            _recorder.Damage.Clear();
            _recorder.Damage.Add(new RectF(0, 0, w, h));
        }
        return true;
    }

    /// <summary>Clears <paramref name="area"/> and draws every command that reaches into it, each under its clip.</summary>
    private void DrawArea(DrawList frame, PixelRect area)
    {
        Scissor(area);
        Raylib.DrawRectangle(area.X, area.Y, area.Width, area.Height, ToColor(frame.Letterbox));
        var canvas = PixelRect.Covering(frame.Viewport).Intersect(area);
        if (!canvas.IsEmpty) Raylib.DrawRectangle(canvas.X, canvas.Y, canvas.Width, canvas.Height, ToColor(frame.Background));
        var current = area;
        var areaRect = new RectF(area.X, area.Y, area.Width, area.Height);
        for (int i = 0; i < frame.Count; i++)
        {
            var c = frame[i];
            if (!c.Bounds.Overlaps(areaRect)) continue;
            var clip = PixelRect.Covering(c.Clip).Intersect(area);
            if (clip.IsEmpty) continue;
            if (clip != current) { Scissor(clip); current = clip; }
            Draw(c);
        }
    }

    private void Draw(in DrawCommand c)
    {
        var color = ToColor(c.Color);
        switch (c.Kind)
        {
            case DrawKind.Fill: Fill(c.Rect, c.Radius, color); break;
            case DrawKind.Stroke: Stroke(c.Rect, c.Radius, c.Thickness, color); break;
            case DrawKind.DashedStroke: Dashes(c.Rect, c.Radius, c.Thickness, color); break;
            case DrawKind.Picture: Picture((Texture)c.Resource!, c.Rect, color); break;
            case DrawKind.Text: Text(c, color); break;
        }
    }

    private void Fill(RectF r, float radius, Color c)
    {
        if (_shapes != null) { _shapes.Box(r, radius, 0, c); return; }
        var roundness = Roundness(r.Width, r.Height, radius);
        if (roundness <= 0) Raylib.DrawRectangleRec(ToRectangle(r), c);
        else Raylib.DrawRectangleRounded(ToRectangle(r), roundness, 0, c);
    }

    private void Stroke(RectF r, float radius, float t, Color c)
    {
        if (_shapes != null) { _shapes.Box(r, radius, t, c); return; }
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleLinesEx(ToRectangle(r), t, c);
            return;
        }
        // raylib draws a rounded outline outside the rectangle it is given, so give it the inner edge.
        var inner = r.Inset(t);
        var innerRadius = MathF.Max(0.5f, radius - t);
        Raylib.DrawRectangleRoundedLinesEx(ToRectangle(inner), Roundness(inner.Width, inner.Height, innerRadius), 0, t, c);
    }

    /// <summary>Dashes run along the middle of the stroke.</summary>
    private void Dashes(RectF r, float radius, float t, Color c)
    {
        var mid = r.Inset(t / 2f);
        var midRadius = MathF.Max(0, radius - t / 2f);
        var dashes = RoundedOutline.Dashes(mid.X, mid.Y, mid.Width, mid.Height, midRadius, 3f * t, 2f * t);
        var reach = ShapeShader.InnerReach(t, midRadius);
        for (int d = 0; d < dashes.Count; d++)
        {
            var from = dashes.Point(d, 0);
            var fromNormal = dashes.Normal(d, 0);
            for (int k = 1, pieces = dashes.Pieces(d); k <= pieces; k++)
            {
                var to = dashes.Point(d, k);
                var toNormal = dashes.Normal(d, k);
                if (_shapes != null) _shapes.BandPiece(r, radius, t, from, fromNormal, to, toNormal, reach, c);
                else Raylib.DrawLineEx(from, to, t, c);
                from = to;
                fromNormal = toNormal;
            }
        }
    }

    private void Picture(Texture texture, RectF dest, Color tint)
    {
        if (texture.IsDisposed) return;
        if (texture.GpuId == 0 && !Upload(texture)) return;
        var t2d = new Texture2D
        {
            Id = texture.GpuId,
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.DrawTexturePro(t2d, new Rectangle(0, 0, texture.Width, texture.Height), ToRectangle(dest), Vector2.Zero, 0, tint);
    }

    /// <summary>The pen advances by <see cref="FontMetrics"/>, so the text is exactly as wide as it was measured.</summary>
    private static void Text(in DrawCommand c, Color color)
    {
        var loaded = (LoadedFont)c.Resource!;
        var text = c.Text!;
        var size = c.Radius;
        var scale = c.Rect.Height / size;
        var metrics = c.Face!.Metrics;
        float advanced = 0;
        for (int i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch > ' ' && !char.IsSurrogate(ch))
                Raylib.DrawTextCodepoint(loaded.Font, ch, new Vector2(MathF.Round(c.Rect.X + advanced), c.Rect.Y), c.Thickness, color);
            advanced += metrics.MeasureWidth(text.AsSpan(i, 1), size) * scale;
        }
    }

    /// <summary>The canvas area in whole window pixels.</summary>
    internal static PixelRect CanvasViewport(Camera camera) => FrameRecorder.CanvasViewport(camera);

    private static Rectangle ToRectangle(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>raylib's roundness: the corner radius as a share of half the shorter side.</summary>
    internal static float Roundness(float width, float height, float radius)
    {
        var shorter = MathF.Min(width, height);
        if (shorter <= 0 || radius <= 0) return 0;
        return Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    public void FillRect(RectF rect, Rgba color, float cornerRadius = 0) => _recorder.FillRect(rect, color, cornerRadius);

    /// <summary>The outline lies inside <paramref name="rect"/>: its outer edge is the rectangle's edge.</summary>
    public void StrokeRect(RectF rect, Rgba color, float cornerRadius, float thickness, bool dashed = false) =>
        _recorder.StrokeRect(rect, color, cornerRadius, thickness, dashed);

    public void DrawTexture(Texture texture, RectF dest, Rgba tint) => _recorder.DrawTexture(texture, dest, tint);

    /// <summary>
    /// Text at rest comes from a font rasterised at its drawn pixel size, so its glyphs are not
    /// scaled; text whose size is changing is scaled down from a slightly larger font (see
    /// <see cref="FontCache{TFont}"/>).
    /// </summary>
    public void DrawText(FontFace font, float size, string text, Vector2 topLeft, Rgba color) =>
        _recorder.DrawText(font, size, text, topLeft, color);

    /// <summary>The font a text is drawn from and the size of its glyphs; a stand-in font asks for frames until the text's own is made.</summary>
    private (object? Atlas, float GlyphPixels) AtlasFor(FontFace face, float size, float drawnPixels)
    {
        var pixels = FontCache<LoadedFont>.PixelSizeFor(size, Camera.Scale);
        var (loaded, rasterised) = _fonts.Get(face, pixels);
        if (rasterised == pixels) return (loaded, pixels);
        _standIns = true;
        // Scaled glyphs follow the size smoothly; unscaled ones keep the whole size they were made at.
        return (loaded, Math.Clamp(drawnPixels, FontCache<LoadedFont>.MinPixelSize, FontCache<LoadedFont>.MaxPixelSize));
    }

    private LoadedFont LoadFont(FontFace face, int pixels)
    {
        if (!_badFaces.Contains(face))
        {
            if (PackedFont.TryLoad(face.Data, pixels, CodePoints, _coverage, out var font, out var atlas))
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _log.LogDebug("'{Font}' at {Pixels} px: a {Width} x {Height} atlas of {Bytes} bytes, {Share:P0} of it glyphs.",
                    face.Name, pixels, atlas.Width, atlas.Height, atlas.Bytes, atlas.GlyphShare);
                return new LoadedFont(font, true);
            }
            _badFaces.Add(face);
            _log.LogError("The font '{Font}' could not be rasterised; its texts are drawn in raylib's built-in font.", face.Name);
        }
        return new LoadedFont(Raylib.GetFontDefault(), false);
    }

    /// <summary>
    /// The cache releases fonts only between frames or on closing, when no batched glyph refers to
    /// them; the batch is flushed all the same, so a glyph can never be drawn from a deleted texture.
    /// </summary>
    private void UnloadFont(LoadedFont f)
    {
        if (!f.Owned || _disposed) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(f.Font);
    }

    private bool Upload(Texture texture)
    {
        if (_failedUploads.Contains(texture)) return false;
        uint id;
        fixed (byte* p = texture.Rgba) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            _failedUploads.Add(texture);
            _log.LogError("A {Width} x {Height} texture could not be uploaded; it is not drawn.", texture.Width, texture.Height);
            return false;
        }
        texture.GpuId = id;
        texture.Release = ReleaseTexture;
        _uploaded.Add(texture);
        var t2d = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(t2d, TextureFilter.Bilinear);
        // Without clamping, bilinear filtering blends the opposite edge into the border pixels.
        Raylib.SetTextureWrap(t2d, TextureWrap.Clamp);
        return true;
    }

    private void ReleaseTexture(Texture texture)
    {
        texture.Release = null;
        _failedUploads.Remove(texture);
        if (_disposed || texture.GpuId == 0) return;
        // The batch may still refer to the texture this frame.
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadTexture(texture.GpuId);
        texture.GpuId = 0;
        _uploaded.Remove(texture);
    }

    public void PushClip(RectF rect)
    {
        if (!_recorder.Recording) return;
        _recorder.PushClip(rect);
    }

    public void PopClip()
    {
        if (!_recorder.Recording) return;
        if (!_recorder.PopClip()) _log.LogWarning("A clip was popped that was never pushed.");
    }

    private static void Scissor(PixelRect r) => Raylib.BeginScissorMode(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));

    /// <summary>The frame recorded last as drawn, in window pixels.</summary>
    public RgbImage CaptureScreen()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(RaylibRenderer));
        if (_recorder.Recording) EndFrame();
        if (_unrendered) Render();
        Image image;
        if (_target != null) image = _target.Read();
        else
        {
            Rlgl.DrawRenderBatchActive();
            image = Raylib.LoadImageFromScreen();
        }
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                _log.LogError("Reading the screen gave no usable picture ({Width} x {Height}, {Format}).", image.Width, image.Height, image.Format);
                return new RgbImage(1, 1, new byte[3]);
            }
            int n = image.Width * image.Height;
            var rgb = new byte[n * 3];
            var src = (byte*)image.Data;
            for (int i = 0, j = 0; i < n; i++, j += 3)
            {
                rgb[j] = src[4 * i];
                rgb[j + 1] = src[4 * i + 1];
                rgb[j + 2] = src[4 * i + 2];
            }
            return new RgbImage(image.Width, image.Height, rgb);
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    /// <summary>Releases the fonts, textures and pictures on the GPU; call it while the window is still open.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (_recorder.Recording) EndFrame();
        _log.LogInformation("{Loads} font atlas(es) were rasterised for {Sizes} drawn text size(s); {Held} were held at the end. {Shown} frame(s) were drawn, {Skipped} changed nothing.",
            _fonts.Loads, _fonts.SizesAsked, _fonts.Count, FramesShown, FramesSkipped);
        _fonts.Dispose();
        foreach (var t in _uploaded)
        {
            Rlgl.UnloadTexture(t.GpuId);
            t.GpuId = 0;
            t.Release = null;
        }
        _uploaded.Clear();
        _target?.Dispose();
        _target = null;
        _shapes?.Dispose();
        _disposed = true;
    }

    private static int[] BuildCodePoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        list.AddRange(['×', '÷', '−', '≠', '–', '…', '•', '©', '·', '‹', '›', '—', '’', '“', '”', 'é', 'ü', 'ö', 'ä', 'ñ']);
        return list.ToArray();
    }

    private sealed record LoadedFont(Font Font, bool Owned);
}
