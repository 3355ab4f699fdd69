using System.Numerics;

namespace Sumora.Platform.Rendering;

/// <summary>
/// Draws in canvas units (the reference canvas, y downwards). The window implementation scales
/// and letterboxes the canvas into the window; the headless one draws nothing but keeps the sizes.
/// </summary>
public interface IRenderer : IDisposable
{
    /// <summary>Window size in pixels (the canvas size for headless).</summary>
    Vector2 WindowSize { get; }
    Camera Camera { get; }
    void BeginFrame(Rgba background);
    void EndFrame();
    void FillRect(RectF rect, Rgba color, float cornerRadius = 0);
    /// <summary>An outline; with <paramref name="dashed"/> a dashed one.</summary>
    void StrokeRect(RectF rect, Rgba color, float cornerRadius, float thickness, bool dashed = false);
    void DrawTexture(Texture texture, RectF dest, Rgba tint);
    /// <summary>One line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(FontFace font, float size, string text, Vector2 topLeft, Rgba color);
    void PushClip(RectF rect);
    void PopClip();
    /// <summary>The last drawn frame as 24-bit RGB, in window pixels.</summary>
    RgbImage CaptureScreen();
    /// <summary>The last frame drew something the frame before it did not; true for a renderer that does not compare.</summary>
    bool FrameChanged => true;
    /// <summary>The renderer wants another frame soon although nothing in the scene moves (text still drawn from a stand-in font).</summary>
    bool WantsFrame => false;
}

/// <summary>A 24-bit RGB image, rows top to bottom.</summary>
public sealed class RgbImage(int width, int height, byte[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Width * Height * 3 bytes, R G B.</summary>
    public byte[] Pixels { get; } = pixels;

    public Rgba this[int x, int y]
    {
        get { var i = (y * Width + x) * 3; return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2]); }
    }

    /// <summary>
    /// The part of the image inside the rectangle, cut to the image's edges; throws
    /// <see cref="ArgumentOutOfRangeException"/> when nothing of the rectangle lies on the image.
    /// </summary>
    public RgbImage Crop(int x, int y, int width, int height)
    {
        int left = Math.Max(0, x), top = Math.Max(0, y);
        int right = Math.Min(Width, x + Math.Max(0, width)), bottom = Math.Min(Height, y + Math.Max(0, height));
        if (right <= left || bottom <= top)
            throw new ArgumentOutOfRangeException(nameof(width), $"The rectangle {x},{y} {width} x {height} lies outside the {Width} x {Height} image.");
        int w = right - left, h = bottom - top;
        var pixels = new byte[w * h * 3];
        for (var row = 0; row < h; row++)
            Array.Copy(Pixels, ((top + row) * Width + left) * 3, pixels, row * w * 3, w * 3);
        return new RgbImage(w, h, pixels);
    }

    /// <summary>The image as an 8-bit truecolour PNG; throws when the pixels do not fill the size.</summary>
    public byte[] ToPng() => PngWriting.Write(Width, Height, Pixels, 3, "24-bit RGB");
}
