using System.Security.Cryptography;
using System.Text;
using StbImageWriteSharp;

namespace Sumora.Backend.Pictures;

// A square profile picture: up to two initials in white on a colour picked from the account id.
internal static class InitialsPicture
{
    public const int MinSize = 16;
    public const int MaxSize = 512;

    private static readonly (byte R, byte G, byte B)[] Palette =
    [
        (0xE6, 0x51, 0x00), (0x00, 0x69, 0x5C), (0x39, 0x49, 0xAB), (0x8E, 0x24, 0xAA),
        (0xC6, 0x28, 0x28), (0x2E, 0x7D, 0x32), (0x00, 0x83, 0x8F), (0x6D, 0x4C, 0x41),
    ];

    public static string Initials(string name)
    {
        var letters = name.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(word => char.ToUpperInvariant(word[0]))
            .Select(c => GlyphTable.Has(c) ? c : '?')
            .ToList();
        return letters.Count switch
        {
            0 => "?",
            1 => letters[0].ToString(),
            _ => $"{letters[0]}{letters[^1]}",
        };
    }

    // Encoding costs milliseconds per picture on an endpoint anyone may call, while a picture
    // depends only on its colour, its initials and its size: encoded ones are kept, a bounded number.
    private const int KeptPictures = 512;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int Colour, string Initials, int Size), byte[]> Encoded = new();

    public static byte[] Render(string accountId, string name, int size)
    {
        size = Math.Clamp(size, MinSize, MaxSize);
        var key = (ColourIndex(accountId), Initials(name), size);
        if (Encoded.TryGetValue(key, out var kept))
            return kept;
        using var png = new MemoryStream();
        new ImageWriter().WritePng(Pixels(accountId, name, size), size, size, ColorComponents.RedGreenBlue, png);
        var bytes = png.ToArray();
        if (Encoded.Count >= KeptPictures)
            Encoded.Clear();
        Encoded[key] = bytes;
        return bytes;
    }

    private static int ColourIndex(string accountId) => SHA256.HashData(Encoding.UTF8.GetBytes(accountId))[0] % Palette.Length;

    // The picture as 8-bit RGB rows, size clamped as Render clamps it.
    public static byte[] Pixels(string accountId, string name, int size)
    {
        size = Math.Clamp(size, MinSize, MaxSize);
        var colour = Palette[ColourIndex(accountId)];
        var pixels = new byte[size * size * 3];
        for (var i = 0; i < pixels.Length; i += 3)
            (pixels[i], pixels[i + 1], pixels[i + 2]) = colour;

        var initials = Initials(name);
        // Glyphs with one blank column between them fill about half the picture's width.
        var columns = initials.Length * GlyphTable.Width + (initials.Length - 1);
        var scale = Math.Max(1, size / 2 / columns);
        var left = (size - columns * scale) / 2;
        var top = (size - GlyphTable.Height * scale) / 2;
        for (var g = 0; g < initials.Length; g++)
            for (var gy = 0; gy < GlyphTable.Height; gy++)
                for (var gx = 0; gx < GlyphTable.Width; gx++)
                {
                    if (!GlyphTable.IsSet(initials[g], gx, gy))
                        continue;
                    var x0 = left + (g * (GlyphTable.Width + 1) + gx) * scale;
                    var y0 = top + gy * scale;
                    for (var y = y0; y < y0 + scale; y++)
                        pixels.AsSpan((y * size + x0) * 3, scale * 3).Fill(0xFF);
                }
        return pixels;
    }
}
