/*
 * Checks shapes given as per-pixel coverage from 0 to 1: a rounded rectangle's mask, a canvas that
 * fills and erases through masks, and a glyph rendered into one. The first two are held to values
 * worked out by hand, while the glyph is measured from its mask and held to ranges.
 */
using System.Numerics;
using Sumora.Platform.Rendering;
using Sumora.Platform.Window;

namespace Sumora.Platform.Tests.Rendering;

public class CoverageTests
{
    [Theory]
    [InlineData(10, 10, 1.0)]   // well inside
    [InlineData(4, 10, 0.5)]    // the pixel the left edge (x = 4.5) halves
    [InlineData(3, 10, 0.0)]    // outside
    [InlineData(5, 5, 0.0)]     // inside the box, but cut away by the rounded corner
    [InlineData(8, 8, 1.0)]     // just inside the corner's arc
    public void A_rounded_rectangle_covers_by_its_distance_to_the_pixel(int x, int y, double expected)
    {
        // The box runs from 4.5 to 16.5 on both axes, so the first corner's arc is centred on
        // (9.5, 9.5). Pixel (5, 5) has its centre at (5.5, 5.5), 5.66 away and so 0.66 beyond the
        // radius; (8, 8) is only 1.41 away.
        var mask = CoverageMask.RoundedRect(20, 20, new RectF(4.5f, 4.5f, 12, 12), radius: 5);
        Assert.Equal(expected, mask[x, y], 2);
    }

    [Fact]
    public void Fill_blends_partly_covered_pixels_and_erase_clears_them()
    {
        var canvas = new CoverageCanvas(3, 1);
        var edge = new CoverageMask(3, 1, [1f, 0.5f, 0f]);
        canvas.Fill(edge, new Rgba(200, 100, 0));
        canvas.Fill(new CoverageMask(3, 1, [0f, 1f, 0f]), new Rgba(0, 0, 200, 128));
        canvas.Erase(new CoverageMask(3, 1, [0.5f, 0f, 0f]));
        var image = canvas.ToImage();

        Assert.Equal(new Rgba(200, 100, 0, 128), image[0, 0]);   // colour kept, half erased
        // Half-covered orange (alpha 0.5) under blue of alpha 0.502: alpha 0.502 + 0.5 * 0.498 = 0.751;
        // red 0.784 * 0.5 * 0.498 / 0.751 = 0.26 (66), blue 0.784 * 0.502 / 0.751 = 0.524 (134).
        // Blending straight colours would give (100, 50, 100): the orange counted as if fully there.
        Assert.Equal(new Rgba(66, 33, 134, 192), image[1, 0]);
        Assert.Equal(Rgba.Transparent, image[2, 0]);
    }

    [Theory]
    [InlineData('2', 12f, 16, 8f, 8f)]
    [InlineData('2', 40f, 64, 28f, 30f)]
    [InlineData('+', 100f, 256, 128f, 110.25f)]
    public void A_glyph_is_sized_and_centred_by_its_ink(char c, float inkHeight, int size, float cx, float cy)
    {
        var mask = GlyphMask.Render(ShippedFont.Bold, c, inkHeight, new Vector2(cx, cy), size, size);

        // The ink's extent and its centre, from the coverage.
        float top = float.MaxValue, bottom = 0, weight = 0, sumX = 0, sumY = 0;
        int minX = int.MaxValue, maxX = -1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var v = mask[x, y];
                // Skips the faint fringe of soft edges, which would otherwise stretch the measured
                // extent by a row or column.
                if (v <= 0.02f) continue;
                // The bottom is the lower edge of the last inked row, whereas maxX is a column
                // index; that is why only the horizontal centre below adds 1.
                top = Math.Min(top, y); bottom = Math.Max(bottom, y + 1);
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                weight += v; sumX += v * (x + 0.5f); sumY += v * (y + 0.5f);
            }
        // Soft edges can touch an extra row at either end, so a height of 12 may measure 11 to 14.
        Assert.InRange(bottom - top, inkHeight - 1, inkHeight + 2);
        Assert.InRange((minX + maxX + 1) / 2f, cx - 1, cx + 1);
        Assert.InRange((top + bottom) / 2f, cy - 1, cy + 1);
        // Asks for more than one fully covered pixel per row of height on average, as a few stray
        // pixels could also give the right extent.
        Assert.True(weight > inkHeight, "The glyph left hardly any ink.");
    }

    [Fact]
    public void A_code_point_the_face_lacks_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => GlyphMask.Render(ShippedFont.Bold, 0x4E00, 20, new Vector2(16, 16), 32, 32));
    }

    private static class ShippedFont
    {
        public static readonly byte[] Bold = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Data", "Fonts", "Quicksand-Bold.ttf"));
    }
}
