/*
 * Encodes images as PNG and checks the bytes from two sides. StbImageSharp, a separate decoder,
 * must give back the same size, channels and pixels, and the raw bytes are checked for the
 * signature, the chunk order and the closing chunk. The last tests hand over pixel arrays that
 * cannot make an image and expect a refusal.
 */
using Sumora.Tests;
using System.Text;
using StbImageSharp;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Tests.Rendering;

public class PngWritingTests
{
    /// <summary>
    /// The fixed seed gives the same pixels on each run, so a failure can be repeated.
    /// </summary>
    private static RgbImage Noise(int w, int h, int seed)
    {
        var px = new byte[w * h * 3];
        new Random(seed).NextBytes(px);
        return new RgbImage(w, h, px);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]     // odd row length: no padding may creep into the rows
    [InlineData(257, 13)]
    [InlineData(64, 300)]
    public void Decodes_back_to_the_same_pixels(int w, int h)
    {
        var image = Noise(w, h, w * 1000 + h);

        var decoded = ImageResult.FromMemory(image.ToPng(), ColorComponents.RedGreenBlue);

        Assert.Equal(w, decoded.Width);
        Assert.Equal(h, decoded.Height);
        // The decoder converts to the format asked for, so only SourceComp shows that the file
        // itself holds three channels.
        Assert.Equal(ColorComponents.RedGreenBlue, decoded.SourceComp);
        Assert.Equal(image.Pixels, decoded.Data);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(129, 17)]
    public void Keeps_the_alpha_of_an_rgba_image(int w, int h)
    {
        var px = new byte[w * h * 4];
        new Random(w * 31 + h).NextBytes(px);

        var decoded = ImageResult.FromMemory(new RgbaImage(w, h, px).ToPng(), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((w, h), (decoded.Width, decoded.Height));
        // Had the file lost its alpha, the decoder would still return four channels; this shows
        // they were stored.
        Assert.Equal(ColorComponents.RedGreenBlueAlpha, decoded.SourceComp);
        Assert.Equal(px, decoded.Data);
    }

    [Fact]
    public void Starts_with_the_signature_and_ends_with_IEND()
    {
        var png = Noise(4, 4, 1).ToPng();

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // The first chunk begins after the 8 signature bytes with a 4-byte length, which puts its
        // type at offset 12.
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png, 12, 4));
        // An empty IEND chunk: zero length, the type, and its well-known checksum.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
    }

    [Fact]
    public void Every_chunk_carries_a_correct_checksum()
    {
        var chunks = PngChunks.Read(Noise(20, 7, 2).ToPng());
        // Compares the whole list, so a second IDAT or an added chunk fails as well.
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
    }

    // The chunk checksum test's own CRC-32, held to the standard check value.
    [Fact]
    public void Checksum_matches_the_standard_check_value()
    {
        Assert.Equal(0xCBF43926u, PngChunks.Crc32("123456789"u8));
    }

    /// <summary>
    /// A 2 x 2 RGB image needs 12 bytes, so 11 is one short. For 0 x 0 the empty array does match,
    /// but PNG allows no zero width or height.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 11)]
    [InlineData(0, 0, 0)]
    public void Refuses_pixels_that_do_not_fit_the_size(int w, int h, int bytes)
    {
        // Construction and encoding share the lambda, so either may be the one that throws.
        var e = Assert.Throws<ArgumentException>(() => new RgbImage(w, h, new byte[bytes]).ToPng());
        Assert.Contains("24-bit RGB", e.Message);
    }

    /// <summary>
    /// With four bytes a pixel, 2 x 2 needs 16.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 12)] // the size of an RGB image, not an RGBA one
    [InlineData(0, 0, 0)]
    public void Refuses_rgba_pixels_that_do_not_fit_the_size(int w, int h, int bytes)
    {
        var e = Assert.Throws<ArgumentException>(() => new RgbaImage(w, h, new byte[bytes]).ToPng());
        Assert.Contains("32-bit RGBA", e.Message);
    }
}
