/*
 * Crops a 6 x 4 image whose pixels hold their own column and row, so a pixel in the result tells
 * where it was taken from. A rectangle reaching past the image is cut to it, and one that leaves
 * nothing must throw.
 */
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Tests.Rendering;

public class RgbImageCropTests
{
    // Each pixel says where it is: red is its column, green its row.
    private static RgbImage Grid(int w, int h)
    {
        var px = new byte[w * h * 3];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Rows follow each other without padding, three bytes a pixel: (5, 3) in a 6-wide
                // image starts at (3 * 6 + 5) * 3 = 69.
                var i = (y * w + x) * 3;
                (px[i], px[i + 1], px[i + 2]) = ((byte)x, (byte)y, 7);
            }
        return new RgbImage(w, h, px);
    }

    /// <summary>
    /// Asking for 4 x 3 at (-2, -1) ends before column 2 and row 2, which leaves 2 x 2 from the
    /// corner.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int, int, int> Cases => new()
    {
        // why, rectangle asked, then the corner and size of what comes back
        { "inside", 2, 1, 3, 2, 2, 1, 3, 2 },
        { "the whole image", 0, 0, 6, 4, 0, 0, 6, 4 },
        { "over the left and top edges", -2, -1, 4, 3, 0, 0, 2, 2 },
        { "over the right and bottom edges", 4, 3, 10, 10, 4, 3, 2, 1 },
        { "one pixel in the last row", 5, 3, 1, 1, 5, 3, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_crop_keeps_the_pixels_of_the_rectangle_cut_to_the_image(string why, int x, int y, int w, int h, int left, int top, int width, int height)
    {
        var crop = Grid(6, 4).Crop(x, y, w, h);

        Assert.True((width, height) == (crop.Width, crop.Height), why);
        Assert.Equal(width * height * 3, crop.Pixels.Length);
        for (var row = 0; row < height; row++)
            for (var col = 0; col < width; col++)
                Assert.Equal(new Rgba((byte)(left + col), (byte)(top + row), 7), crop[col, row]);
    }

    /// <summary>
    /// Right and bottom ends are exclusive: -3 + 3 = 0 stops just short of column 0, and column 6
    /// is one past the last. The final two start inside the image but have no area.
    /// </summary>
    [Theory]
    [InlineData(6, 0, 2, 2)]
    [InlineData(-3, 0, 3, 2)]
    [InlineData(0, 4, 2, 2)]
    [InlineData(1, 1, 0, 2)]
    [InlineData(1, 1, 2, -1)]
    public void A_rectangle_with_nothing_on_the_image_is_refused(int x, int y, int w, int h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Grid(6, 4).Crop(x, y, w, h));
    }
}
