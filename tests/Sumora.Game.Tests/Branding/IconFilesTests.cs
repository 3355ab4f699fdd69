/*
 * Checks the game's icon in its three uses: drawn in memory, handed to the window, and written as
 * PNG, ICO and ICNS files. The file tests share one folder, which IconSet.Write fills when Read or
 * a test first asks for Written. The two container formats are walked byte by byte, with each
 * image's place and length checked, and the images inside are decoded or measured.
 */
using System.Buffers.Binary;
using System.Text;
using StbImageSharp;
using Sumora.Game.Branding;
using Sumora.Game.Scenes;
using Sumora.IconGen;
using Microsoft.Extensions.Logging;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Ui;

namespace Sumora.Game.Tests.Branding;

public class IconFilesTests
{
    /// <summary>
    /// The font is read from the test's output folder; both the drawn icons and the written files
    /// use it.
    /// </summary>
    private static readonly byte[] Bold = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Data", GameIcon.FontResource));

    /// <summary>The icon files, written once for the tests that read them.</summary>
    private static readonly Lazy<string> Written = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("sumora-icons-").FullName;
        IconSet.Write(folder, Bold);
        return folder;
    });

    private static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(Written.Value, name));

    public static TheoryData<int> Sizes => new(GameIcon.FileSizes);

    [Fact]
    public void The_tool_writes_a_png_of_every_size_a_desktop_asks_for()
    {
        // Sorted because the file system promises no order. As text, 128 comes before 16. The
        // whole list is compared, so an extra file fails as well.
        var names = Directory.GetFiles(Written.Value).Select(Path.GetFileName).Order().ToArray();
        string[] expected =
        [
            "sumora-128.png", "sumora-16.png", "sumora-256.png", "sumora-32.png", "sumora-48.png",
            "sumora-512.png", "sumora-64.png", "sumora.icns", "sumora.ico",
        ];
        Assert.Equal(expected, names);
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            var png = ImageResult.FromMemory(Read($"sumora-{size}.png"), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((size, size), (png.Width, png.Height));
            // The loader converts to RGBA whatever the file holds, so SourceComp is what shows
            // that the file itself has an alpha channel.
            Assert.Equal(ColorComponents.RedGreenBlueAlpha, png.SourceComp);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_size_shows_the_number_tile_its_numeral_and_the_sign_tile(int size)
    {
        var icon = GameIcon.Draw(size, Bold);

        // Gives the part of all pixels, clear ones included, that are nearly opaque and within the
        // tolerance in each channel. At size 16 there are 256 pixels, so a share above 0.2 needs
        // at least 52 of them.
        double Share(Rgba colour, int tolerance)
        {
            int n = 0;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var p = icon[x, y];
                    if (p.A > 200 && Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance) n++;
                }
            return n / (double)(size * size);
        }
        Assert.True(Share(Look.Icon.NumbersAccent, 12) > 0.2, "Too little of the orange number tile.");
        Assert.True(Share(Look.Icon.SignsAccent, 12) > 0.05, "Too little of the teal sign tile.");
        Assert.True(Share(Look.Icon.Ink, 40) > 0.015, "No ink numeral on the tile.");
        Assert.True(Share(Rgba.White, 30) > 0.01, "No white plus on the sign tile.");
        // A tile, not a square: the corners outside both tiles are clear (at 16 pixels the
        // rounded corner of the tile may still touch the corner pixel faintly).
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1) })
            Assert.True(icon[x, y].A < 40, $"The corner pixel ({x}, {y}) is not clear.");
    }

    [Theory]
    [InlineData("shipped", 5)]
    [InlineData("missing", 0)]
    [InlineData("damaged", 0)] // not a TrueType file at all
    public void The_window_gets_the_icon_at_its_sizes_or_keeps_the_systems_when_the_font_fails(string font, int images)
    {
        var data = Directory.CreateTempSubdirectory("sumora-icon-data-").FullName;
        var file = Path.Combine(data, GameIcon.FontResource);
        // The resource name may contain a folder, which must exist before the font is written. For
        // "missing" no file is written at all.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (font == "shipped") File.WriteAllBytes(file, Bold);
        if (font == "damaged") File.WriteAllText(file, "this is not a font");
        var log = new ListLogger();

        var icons = GameIcon.ForWindow(new FileResources(data), log);

        Assert.Equal(images, icons.Count);
        // With 5 images the widths must be the first five window sizes in order; with 0 both sides
        // are empty. The check below wants a warning about the icon just when there are no images.
        Assert.Equal(GameIcon.WindowSizes.Take(images), icons.Select(i => i.Width));
        Assert.Equal(images == 0, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("icon")));
    }

    [Fact]
    public void The_ico_lists_each_size_and_holds_a_readable_image_for_it()
    {
        var ico = Read(IconSet.IcoName);
        // The header is three little-endian 16-bit numbers: a reserved 0, type 1 for icons, and
        // the number of images.
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconSet.IcoSizes.Count, count);

        // The images follow the 6-byte header and the 16-byte entries directly; with three entries
        // the first would start at 54. Adding each length in turn leaves no gap or overlap, and
        // the last image must end where the file ends.
        int expectedOffset = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // Width and height have one byte each, so 256 does not fit and is written as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(IconSet.IcoSizes[i], size);
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(expectedOffset, offset);
            expectedOffset += length;

            var body = ico.AsSpan(offset, length);
            if (size == 256)
            {
                var png = ImageResult.FromMemory(body.ToArray(), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((256, 256), (png.Width, png.Height));
            }
            else
            {
                // A bitmap header with the colour rows and the mask rows counted in its height.
                Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(body));
                Assert.Equal(size, BinaryPrimitives.ReadInt32LittleEndian(body[4..]));
                Assert.Equal(2 * size, BinaryPrimitives.ReadInt32LittleEndian(body[8..]));
                Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(body[14..]));
                // Four bytes a pixel follow the 40-byte header, then a mask of one bit a pixel,
                // each row padded to 32 bits. Size 16 gives 40 + 1024 + 64 = 1128; size 48 needs 8
                // bytes a mask row, so 40 + 9216 + 384 = 9640.
                Assert.Equal(40 + size * size * 4 + (size + 31) / 32 * 4 * size, length);
                // The first colour row is the image's bottom row: its left pixel is clear, and its mask bit set.
                Assert.Equal(0, body[40 + 3]);
                // The mask starts after the colours, and the highest bit of its first byte is the
                // leftmost pixel.
                Assert.Equal(0x80, body[40 + size * size * 4] & 0x80);
            }
        }
        Assert.Equal(ico.Length, expectedOffset);
    }

    [Fact]
    public void The_icns_holds_a_png_of_the_size_each_block_type_names()
    {
        var icns = Read(IconSet.IcnsName);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // Numbers in this format are big-endian, and the total length includes the 8-byte file
        // header.
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));

        var seen = new Dictionary<string, int>();
        for (int at = 8; at < icns.Length;)
        {
            var type = Encoding.ASCII.GetString(icns, at, 4);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // A block's length counts its own 8 bytes of type and length, so 9 is the least that
            // holds any data. Checking it here also keeps a length of 0 from looping forever and a
            // large one from reading past the end.
            Assert.InRange(length, 9, icns.Length - at);
            var png = ImageResult.FromMemory(icns.AsSpan(at + 8, length - 8).ToArray(), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(png.Width, png.Height);
            seen[type] = png.Width;
            at += length;
        }
        // Some sizes appear twice because ic11 to ic14 are the double-density forms: ic11 is a
        // 16-point icon of 32 pixels, beside the plain 32 of icp5.
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["ic11"] = 32, ["icp6"] = 64, ["ic12"] = 64,
            ["ic07"] = 128, ["ic08"] = 256, ["ic13"] = 256, ["ic09"] = 512, ["ic14"] = 512,
        };
        Assert.Equal(expected.OrderBy(p => p.Key), seen.OrderBy(p => p.Key));
    }
}
