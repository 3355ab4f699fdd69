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
/// A frame is presented by <see cref="Present"/>, not by <see cref="EndFrame"/>, so whatever
/// runs after drawing in the same frame (a screenshot at the end of the frame) still reads the
/// finished picture from the back buffer.
/// Only the thread that opened the window may call into this class.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    /// <summary>Printable ASCII plus the few other characters the game's texts use.</summary>
    internal static readonly int[] CodePoints = BuildCodePoints();

    private readonly ILogger _log;
    private readonly FontCache<LoadedFont> _fonts;
    private readonly ClipStack _clips = new();
    private readonly HashSet<Texture> _uploaded = new();
    private readonly HashSet<Texture> _failedUploads = new();
    private readonly HashSet<FontFace> _badFaces = new();
    private bool _inFrame, _framePending, _disposed;

    public Vector2 WindowSize { get; private set; }
    public Camera Camera { get; }
    /// <summary>While set (the window is minimised) frames draw nothing and only keep the window's events flowing.</summary>
    public bool Suspended { get; set; }

    internal RaylibRenderer(Vector2 canvasSize, ILogger log)
    {
        _log = log;
        WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Camera = new Camera(canvasSize, WindowSize);
        _fonts = new FontCache<LoadedFont>(LoadFont, UnloadFont);
    }

    public void BeginFrame(Rgba background)
    {
        if (_disposed) return;
        if (_framePending) Present();
        if (Suspended) return;

        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size != WindowSize && size.X > 0 && size.Y > 0)
        {
            WindowSize = size;
            Camera.Resize(size);
        }

        _fonts.BeginFrame();
        Raylib.BeginDrawing();
        _inFrame = true;
        Raylib.ClearBackground(ToColor(background with { A = 255 }));
        var viewport = CanvasViewport(Camera);
        _clips.Reset(viewport);
        Scissor(viewport);
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        if (_clips.Depth > 0) _log.LogWarning("{Count} clip rectangle(s) were still pushed at the end of the frame.", _clips.Depth);
        Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        _inFrame = false;
        _framePending = true;
    }

    /// <summary>Shows the drawn frame and reads the window's events; with no frame drawn, only reads the events.</summary>
    public void Present()
    {
        if (_disposed) return;
        if (_inFrame) EndFrame();
        if (_framePending)
        {
            _framePending = false;
            Raylib.EndDrawing();
        }
        else Raylib.PollInputEvents();
    }

    /// <summary>The canvas area in whole window pixels.</summary>
    internal static PixelRect CanvasViewport(Camera camera) =>
        PixelRect.Covering(new RectF(camera.Offset.X, camera.Offset.Y, camera.CanvasSize.X * camera.Scale, camera.CanvasSize.Y * camera.Scale));

    private RectF ToScreen(RectF r)
    {
        var s = Camera.Scale;
        var o = Camera.Offset;
        return new RectF(r.X * s + o.X, r.Y * s + o.Y, r.Width * s, r.Height * s);
    }

    private static Rectangle ToRectangle(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>raylib's roundness: the corner radius as a share of half the shorter side.</summary>
    internal static float Roundness(float width, float height, float radius)
    {
        var shorter = MathF.Min(width, height);
        if (shorter <= 0 || radius <= 0) return 0;
        return Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    public void FillRect(RectF rect, Rgba color, float cornerRadius = 0)
    {
        if (!_inFrame || color.A == 0 || !(rect.Width > 0) || !(rect.Height > 0)) return;
        if (_clips.Depth == 0 && CanvasBackdrop.Covers(rect, cornerRadius, Camera.CanvasSize))
        {
            FillWindow(color);
            return;
        }
        var r = ToScreen(rect);
        var roundness = Roundness(r.Width, r.Height, cornerRadius * Camera.Scale);
        if (roundness <= 0) Raylib.DrawRectangleRec(ToRectangle(r), ToColor(color));
        else Raylib.DrawRectangleRounded(ToRectangle(r), roundness, 0, ToColor(color));
    }

    private void FillWindow(Rgba color)
    {
        Raylib.EndScissorMode();
        Raylib.DrawRectangle(0, 0, (int)WindowSize.X, (int)WindowSize.Y, ToColor(color));
        Scissor(_clips.Current);
    }

    /// <summary>The outline lies inside <paramref name="rect"/>: its outer edge is the rectangle's edge.</summary>
    public void StrokeRect(RectF rect, Rgba color, float cornerRadius, float thickness, bool dashed = false)
    {
        if (!_inFrame || color.A == 0 || !(rect.Width > 0) || !(rect.Height > 0) || !(thickness > 0)) return;
        var r = ToScreen(rect);
        // Under a pixel, parts of a hairline fall between pixel centres and vanish.
        var t = MathF.Min(MathF.Max(1f, thickness * Camera.Scale), MathF.Min(r.Width, r.Height) / 2f);
        var radius = RoundedOutline.ClampRadius(r.Width, r.Height, cornerRadius * Camera.Scale);
        var c = ToColor(color);

        if (dashed)
        {
            // Dashes run along the middle of the stroke.
            var mid = r.Inset(t / 2f);
            var dashes = RoundedOutline.Dashes(mid.X, mid.Y, mid.Width, mid.Height, MathF.Max(0, radius - t / 2f), 3f * t, 2f * t);
            for (int d = 0; d < dashes.Count; d++)
            {
                var from = dashes.Point(d, 0);
                for (int k = 1, pieces = dashes.Pieces(d); k <= pieces; k++)
                {
                    var to = dashes.Point(d, k);
                    Raylib.DrawLineEx(from, to, t, c);
                    from = to;
                }
            }
            return;
        }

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

    public void DrawTexture(Texture texture, RectF dest, Rgba tint)
    {
        if (!_inFrame || tint.A == 0 || texture.IsDisposed || !(dest.Width > 0) || !(dest.Height > 0)) return;
        if (texture.GpuId == 0 && !Upload(texture)) return;
        var t2d = new Texture2D
        {
            Id = texture.GpuId,
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.DrawTexturePro(t2d, new Rectangle(0, 0, texture.Width, texture.Height), ToRectangle(ToScreen(dest)), Vector2.Zero, 0, ToColor(tint));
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

    /// <summary>
    /// Text at rest comes from a font rasterised at its drawn pixel size, so its glyphs are not
    /// scaled; text whose size is changing is scaled down from a slightly larger font (see
    /// <see cref="FontCache{TFont}"/>). Either way the pen advances by <see cref="FontMetrics"/>, so
    /// the text is exactly as wide as it was measured.
    /// </summary>
    public void DrawText(FontFace font, float size, string text, Vector2 topLeft, Rgba color)
    {
        if (!_inFrame || string.IsNullOrEmpty(text) || color.A == 0 || !(size > 0)) return;
        var scale = Camera.Scale;
        var pixels = FontCache<LoadedFont>.PixelSizeFor(size, scale);
        var (loaded, rasterised) = _fonts.Get(font, pixels);
        // Scaled glyphs follow the size smoothly; unscaled ones keep the whole size they were made at.
        float glyphSize = rasterised == pixels ? pixels : Math.Clamp(size * scale, FontCache<LoadedFont>.MinPixelSize, FontCache<LoadedFont>.MaxPixelSize);
        var origin = Camera.WorldToScreen(topLeft);
        var y = MathF.Round(origin.Y);
        var c = ToColor(color);
        var metrics = font.Metrics;
        float advanced = 0;
        for (int i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch > ' ' && !char.IsSurrogate(ch))
                Raylib.DrawTextCodepoint(loaded.Font, ch, new Vector2(MathF.Round(origin.X + advanced), y), glyphSize, c);
            advanced += metrics.MeasureWidth(text.AsSpan(i, 1), size) * scale;
        }
    }

    private LoadedFont LoadFont(FontFace face, int pixels)
    {
        if (!_badFaces.Contains(face))
        {
            var font = Raylib.LoadFontFromMemory(".ttf", face.Data, pixels, CodePoints, CodePoints.Length);
            // raylib answers a failed load with its own built-in font, which is not ours to release.
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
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

    public void PushClip(RectF rect)
    {
        if (!_inFrame) return;
        Scissor(_clips.Push(PixelRect.Covering(ToScreen(rect))));
    }

    public void PopClip()
    {
        if (!_inFrame) return;
        if (!_clips.Pop(out var current)) { _log.LogWarning("A clip was popped that was never pushed."); return; }
        Scissor(current);
    }

    private static void Scissor(PixelRect r) => Raylib.BeginScissorMode(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));

    /// <summary>The back buffer as drawn so far: the finished frame between <see cref="EndFrame"/> and <see cref="Present"/>.</summary>
    public RgbImage CaptureScreen()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(RaylibRenderer));
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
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

    /// <summary>Releases the fonts and textures on the GPU; call it while the window is still open.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (_inFrame) EndFrame();
        _log.LogInformation("{Loads} font atlas(es) were rasterised for {Sizes} drawn text size(s); {Held} were held at the end.",
            _fonts.Loads, _fonts.SizesAsked, _fonts.Count);
        _fonts.Dispose();
        foreach (var t in _uploaded)
        {
            Rlgl.UnloadTexture(t.GpuId);
            t.GpuId = 0;
            t.Release = null;
        }
        _uploaded.Clear();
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
