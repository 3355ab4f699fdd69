using System.Buffers.Binary;
using Sumora.Platform.Rendering;

namespace Sumora.IconGen;

/// <summary>
/// A Windows icon file: a directory of images, the small ones as 32-bit bitmaps (what every
/// Windows version and resource compiler reads) and the 256-pixel one as PNG (which keeps the
/// file small and is how Windows stores its large icons).
/// </summary>
public static class IcoFile
{
    private const int DirectorySize = 6, EntrySize = 16, BitmapHeaderSize = 40;
    private const int PngFrom = 256;

    public static byte[] Write(IReadOnlyList<(RgbaImage Image, byte[] Png)> images)
    {
        if (images.Count == 0) throw new ArgumentException("An icon file needs at least one image.");
        var bodies = images.Select(i => i.Image.Width >= PngFrom ? i.Png : Bitmap(i.Image)).ToList();

        using var file = new MemoryStream();
        Span<byte> head = stackalloc byte[DirectorySize];
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)images.Count);
        file.Write(head);

        int offset = DirectorySize + EntrySize * images.Count;
        Span<byte> entry = stackalloc byte[EntrySize];
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i].Image;
            if (image.Width != image.Height || image.Width > 256) throw new ArgumentException($"An icon image is square and at most 256 pixels, not {image.Width} x {image.Height}.");
            entry.Clear();
            entry[0] = (byte)(image.Width % 256); // 0 stands for 256
            entry[1] = (byte)(image.Height % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)bodies[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            file.Write(entry);
            offset += bodies[i].Length;
        }
        foreach (var body in bodies) file.Write(body);
        return file.ToArray();
    }

    /// <summary>
    /// A bitmap as icons keep it: a header claiming twice the height (colour rows, then the mask
    /// rows), BGRA rows bottom up, then a 1-bit mask that is set where the pixel is transparent.
    /// </summary>
    private static byte[] Bitmap(RgbaImage image)
    {
        int w = image.Width, h = image.Height;
        int maskStride = (w + 31) / 32 * 4;
        var bytes = new byte[BitmapHeaderSize + w * h * 4 + maskStride * h];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, BitmapHeaderSize);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], w);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], h * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[14..], 32);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)(bytes.Length - BitmapHeaderSize));

        int colours = BitmapHeaderSize, mask = colours + w * h * 4;
        for (int row = 0; row < h; row++)
        {
            int y = h - 1 - row;
            for (int x = 0; x < w; x++)
            {
                var p = image[x, y];
                int at = colours + (row * w + x) * 4;
                bytes[at] = p.B; bytes[at + 1] = p.G; bytes[at + 2] = p.R; bytes[at + 3] = p.A;
                if (p.A == 0) bytes[mask + row * maskStride + x / 8] |= (byte)(0x80 >> (x % 8));
            }
        }
        return bytes;
    }
}
