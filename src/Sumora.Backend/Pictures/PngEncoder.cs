/*
 * Turns packed RGB rows, top row first, into a complete PNG held in memory. EncodeRgb checks the
 * buffer, builds each chunk's data and passes it to WriteChunk, which frames it and gets its
 * checksum from Crc32. The calls share just the CRC table, filled once when the type is
 * initialised and read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Sumora.Backend.Pictures;

// Writes 8-bit RGB images as PNG: signature, IHDR, one zlib-compressed IDAT of unfiltered
// rows, IEND; every chunk closed by its CRC-32.
internal static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] EncodeRgb(int width, int height, ReadOnlySpan<byte> rgb)
    {
        // Three bytes per pixel with no row padding: a 2 by 3 image needs exactly 18 bytes.
        if (width <= 0 || height <= 0 || rgb.Length != width * height * 3)
            throw new ArgumentException("The pixel buffer does not match the image size.");
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per sample
        header[9] = 2;  // colour type: RGB
        WriteChunk(output, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            // This inner using must end before compressed is read: closing the zlib stream writes
            // its last block and checksum, without which IDAT would be cut short.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                var stride = width * 3;
                for (var y = 0; y < height; y++)
                {
                    // PNG expects a filter byte before each row, so a row 2 pixels wide enters the
                    // stream as 1 + 6 bytes.
                    zlib.WriteByte(0);  // filter: none
                    zlib.Write(rgb.Slice(y * stride, stride));
                }
            }
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// Returns the running value without the final inversion, so a result can be passed back as crc
    /// to continue over more data; the caller inverts at the end.
    /// </summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0xFFFFFFFF)
    {
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum runs over type and then data, but not the length.
        var crc = Crc32(data, Crc32(typeBytes)) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>
    /// Entry n is byte n after eight shift steps; 128 reaches 1 after seven, so its entry is
    /// 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
