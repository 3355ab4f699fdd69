namespace Sumora.Platform.Rendering;

/// <summary>A 32-bit RGBA image with straight (not premultiplied) alpha, rows top to bottom.</summary>
public sealed class RgbaImage(int width, int height, byte[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Width * Height * 4 bytes, R G B A.</summary>
    public byte[] Pixels { get; } = pixels;

    public Rgba this[int x, int y]
    {
        get { var i = (y * Width + x) * 4; return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]); }
    }

    /// <summary>The image as an 8-bit truecolour PNG with alpha; throws when the pixels do not fill the size.</summary>
    public byte[] ToPng() => PngWriting.Write(Width, Height, Pixels, 4, "32-bit RGBA");
}
