/*
 * Builds a PNG file in memory from raw pixels. Both public overloads check the pixel count and
 * pass on to one private Encode, which writes the signature and then the IHDR, IDAT and IEND
 * chunks in the order the format demands. WriteChunk frames each chunk and closes it with a
 * checksum from Crc32, which relies on the table built when the class is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Sumora.Platform.Rendering;

/// <summary>Writes an <see cref="RgbImage"/> or <see cref="RgbaImage"/> as an 8-bit truecolour PNG (one IDAT, no filtering).</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(RgbImage image, CompressionLevel level = CompressionLevel.Fastest)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Width <= 0 || image.Height <= 0 || image.Pixels.Length != image.Width * image.Height * 3)
            throw new ArgumentException($"The image is {image.Width} x {image.Height} with {image.Pixels.Length} bytes of pixels; that is not 24-bit RGB.");
        return Encode(image.Width, image.Height, image.Pixels, 3, level);
    }

    public static byte[] Encode(RgbaImage image, CompressionLevel level = CompressionLevel.Fastest)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Width <= 0 || image.Height <= 0 || image.Pixels.Length != image.Width * image.Height * 4)
            throw new ArgumentException($"The image is {image.Width} x {image.Height} with {image.Pixels.Length} bytes of pixels; that is not 32-bit RGBA.");
        return Encode(image.Width, image.Height, image.Pixels, 4, level);
    }

    /// <summary>
    /// Does not check its arguments: the callers have already matched the buffer to width, height
    /// and channels, and the row offsets below depend on that.
    /// </summary>
    private static byte[] Encode(int width, int height, byte[] pixels, int channels, CompressionLevel level)
    {
        using var png = new MemoryStream();
        png.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = (byte)(channels == 4 ? 6 : 2);  // colour type: truecolour, with alpha or without
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering, each row says which filter
        header[12] = 0; // not interlaced
        WriteChunk(png, "IHDR", header);

        using (var data = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so this scope must
            // close before data is read; leaveOpen keeps data usable afterwards.
            using (var z = new ZLibStream(data, level, leaveOpen: true))
            {
                int stride = width * channels;
                for (int y = 0; y < height; y++)
                {
                    // Each row is preceded by its filter byte, so a 2 x 2 RGB image compresses 2 *
                    // (1 + 6) = 14 bytes.
                    z.WriteByte(0); // filter: none
                    z.Write(pixels, y * stride, stride);
                }
            }
            // GetBuffer returns the whole capacity without a copy, hence the cut to the written
            // length.
            WriteChunk(png, "IDAT", data.GetBuffer().AsSpan(0, (int)data.Length));
        }

        WriteChunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and checksum, with numbers in big-endian order; the length counts
    /// the body alone, so IEND has 0.
    /// </summary>
    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        s.Write(word);
        Span<byte> tag = stackalloc byte[4];
        for (int i = 0; i < 4; i++) tag[i] = (byte)type[i];
        s.Write(tag);
        s.Write(body);
        // The checksum covers the chunk type and its body, not the length.
        uint crc = Crc32(0xFFFFFFFFu, tag);
        // Continues from the tag's running value, and inverts only once, after the last byte.
        crc = Crc32(crc, body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    /// <summary>
    /// Leaves the starting value and the final inversion to the caller, so that one checksum can
    /// span several buffers.
    /// </summary>
    internal static uint Crc32(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs one byte value through eight steps of the reflected CRC-32 polynomial. For n =
            // 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
