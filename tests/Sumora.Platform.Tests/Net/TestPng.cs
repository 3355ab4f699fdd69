/*
 * Builds valid PNG files in memory, so the tests need no image files and know every pixel. Solid
 * lays out the rows, compresses them and writes the parts in file order; Chunk frames each part
 * and takes its checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Sumora.Platform.Tests.Net;

/// <summary>Writes a solid-colour RGBA PNG: signature, IHDR, one zlib IDAT, IEND.</summary>
public static class TestPng
{
    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a)
    {
        var raw = new MemoryStream();
        // Each row is one filter byte plus four bytes a pixel, so a 3 x 2 picture gives 2 * 13 =
        // 26 raw bytes.
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(a); }
        }
        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, since that writes the last block and
        // the zlib checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers type and data, while the length counts the data alone.
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typeAndData);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typeAndData));
        s.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
