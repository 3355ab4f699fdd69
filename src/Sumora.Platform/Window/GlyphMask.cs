using System.Numerics;
using Raylib_cs;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Window;

/// <summary>
/// One glyph of a TrueType face as a <see cref="CoverageMask"/>, sized and placed by its ink (the
/// pixels it actually darkens) rather than by the font's line box, so a numeral can be centred
/// on a tile exactly. raylib rasterises it on the CPU, so this works without a window.
/// </summary>
public static class GlyphMask
{
    /// <summary>Samples per pixel along each axis: places the glyph to a quarter of a pixel.</summary>
    private const int Oversample = 4;

    /// <summary>
    /// The glyph of <paramref name="codepoint"/> with its ink <paramref name="inkHeight"/> pixels
    /// high and centred on <paramref name="inkCentre"/>, in a mask of the given size.
    /// </summary>
    /// <exception cref="InvalidDataException">When the face has no ink for the code point.</exception>
    public static CoverageMask Render(byte[] ttf, int codepoint, float inkHeight, Vector2 inkCentre, int width, int height)
    {
        // The ink's share of the font size differs per glyph: measure it once, then render to size.
        int probeSize = Math.Max(8, (int)MathF.Round(inkHeight * Oversample * 1.4f));
        var probe = Rasterise(ttf, codepoint, probeSize);
        int size = Math.Max(1, (int)MathF.Round(probeSize * inkHeight * Oversample / probe.InkHeight));
        var glyph = Rasterise(ttf, codepoint, size);

        var mask = new CoverageMask(width, height);
        // Top-left of the ink in oversampled pixels.
        int left = (int)MathF.Round(inkCentre.X * Oversample - glyph.InkWidth / 2f);
        int top = (int)MathF.Round(inkCentre.Y * Oversample - glyph.InkHeight / 2f);
        const float share = 1f / (Oversample * Oversample * 255f);
        for (int gy = 0; gy < glyph.InkHeight; gy++)
            for (int gx = 0; gx < glyph.InkWidth; gx++)
            {
                int sx = left + gx, sy = top + gy;
                if (sx < 0 || sy < 0 || sx >= width * Oversample || sy >= height * Oversample) continue;
                var alpha = glyph.Alpha[(glyph.InkTop + gy) * glyph.Width + glyph.InkLeft + gx];
                if (alpha != 0) mask.Values[sy / Oversample * width + sx / Oversample] += alpha * share;
            }
        for (int i = 0; i < mask.Values.Length; i++) mask.Values[i] = Math.Min(1, mask.Values[i]);
        return mask;
    }

    private sealed record Bitmap(int Width, byte[] Alpha, int InkLeft, int InkTop, int InkWidth, int InkHeight);

    private static unsafe Bitmap Rasterise(byte[] ttf, int codepoint, int fontSize)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
            glyphs = Raylib.LoadFontData(data, ttf.Length, fontSize, &codepoint, 1, FontType.Default);
        if (glyphs == null) throw new InvalidDataException("The font could not be read.");
        try
        {
            var image = glyphs[0].Image;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedGrayscale)
                throw new InvalidDataException($"The font has no glyph for U+{codepoint:X4}.");
            var alpha = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
            int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    if (alpha[y * image.Width + x] == 0) continue;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
            if (maxX < 0) throw new InvalidDataException($"The glyph for U+{codepoint:X4} has no ink.");
            return new Bitmap(image.Width, alpha, minX, minY, maxX - minX + 1, maxY - minY + 1);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }
}
