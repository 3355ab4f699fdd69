using System.Buffers.Binary;
using System.Text;

namespace Sumora.IconGen;

/// <summary>
/// A macOS icon file: "icns", the file's length, then one block per image (a four-letter type
/// naming its size, the block's length, PNG data). Each size is written under its plain type and,
/// where it doubles a smaller size, under that size's Retina type too.
/// </summary>
public static class IcnsFile
{
    /// <summary>Block types by the pixel size of their PNG.</summary>
    public static readonly IReadOnlyList<(string Type, int Pixels)> Blocks =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64),
        ("ic07", 128), ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512),
    ];

    public static byte[] Write(IReadOnlyDictionary<int, byte[]> pngBySize)
    {
        var blocks = Blocks.Where(b => pngBySize.ContainsKey(b.Pixels)).ToList();
        if (blocks.Count == 0) throw new ArgumentException("An icns file needs at least one image of a size it knows.");
        using var file = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        int total = 8 + blocks.Sum(b => 8 + pngBySize[b.Pixels].Length);
        file.Write("icns"u8);
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)total);
        file.Write(word);
        foreach (var (type, pixels) in blocks)
        {
            var png = pngBySize[pixels];
            file.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteUInt32BigEndian(word, (uint)(8 + png.Length));
            file.Write(word);
            file.Write(png);
        }
        return file.ToArray();
    }
}
