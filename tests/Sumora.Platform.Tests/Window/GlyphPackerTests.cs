using Raylib_cs;
using Sumora.Platform.Window;

namespace Sumora.Platform.Tests.Window;

public class GlyphPackerTests
{
    /// <summary>
    /// Every bitmap is where it was asked to be as large as it is, inside the atlas with the gap
    /// to every edge, and no two reserve the same texels (each reserves itself and the gap to its
    /// right and below, so bitmaps lie at least the gap apart); the atlas ends where the
    /// furthest gap ends.
    /// </summary>
    private static void AssertSound(IReadOnlyList<(int Width, int Height)> sizes, int gap, GlyphPacker.Layout layout)
    {
        Assert.Equal(sizes.Count, layout.Places.Length);
        int right = gap, bottom = gap;
        for (int i = 0; i < sizes.Count; i++)
        {
            var p = layout.Places[i];
            Assert.Equal(sizes[i], (p.Width, p.Height));
            Assert.True(p.X >= gap && p.Y >= gap && p.Right + gap <= layout.Width && p.Bottom + gap <= layout.Height,
                $"Glyph {i} at {p} is not inside the {layout.Width} x {layout.Height} atlas with a gap of {gap}.");
            right = Math.Max(right, p.Right + gap);
            bottom = Math.Max(bottom, p.Bottom + gap);
            for (int j = 0; j < i; j++)
            {
                var q = layout.Places[j];
                bool apart = p.X >= q.Right + gap || q.X >= p.Right + gap || p.Y >= q.Bottom + gap || q.Y >= p.Bottom + gap;
                Assert.True(apart, $"Glyphs {j} at {q} and {i} at {p} are closer than {gap}.");
            }
        }
        Assert.Equal((right, bottom), (layout.Width, layout.Height));
    }

    public static TheoryData<string, int[], int, int, int> Shapes => new()
    {
        // sizes as width, height pairs; the gap; the smallest atlas there is for them
        { "one glyph", [7, 9], 5, 17, 19 },
        { "four squares", [10, 10, 10, 10, 10, 10, 10, 10], 0, 20, 20 },
        { "four squares with a gap", [10, 10, 10, 10, 10, 10, 10, 10], 2, 26, 26 },
        { "three of one width", [5, 8, 5, 6, 5, 4], 0, 5, 18 },
        { "a row of one height", [3, 6, 9, 6, 4, 6], 1, 20, 8 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Small_sets_get_the_smallest_atlas_there_is(string name, int[] pairs, int gap, int width, int height)
    {
        var sizes = Enumerable.Range(0, pairs.Length / 2).Select(i => (pairs[2 * i], pairs[2 * i + 1])).ToArray();

        var layout = GlyphPacker.Pack(sizes, gap);

        AssertSound(sizes, gap, layout);
        Assert.True(layout.Area == (long)width * height, $"{name}: {layout.Width} x {layout.Height} where {width} x {height} would do.");
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(40, 1)]
    [InlineData(115, 5)]
    public void Glyphs_of_many_sizes_never_overlap(int count, int gap)
    {
        var random = new Random(count * 31 + gap);
        // A quarter have no bitmap, as a space or a glyph the face lacks.
        var sizes = Enumerable.Range(0, count).Select(_ => random.Next(4) == 0 ? (0, 0) : (random.Next(1, 60), random.Next(1, 80))).ToArray();

        AssertSound(sizes, gap, GlyphPacker.Pack(sizes, gap));
    }

    /// <summary>
    /// The game's own glyph set as raylib rasterises it: the atlas holds the bitmaps, each with its
    /// gap, and little else. raylib's own atlas for the same glyphs is a power-of-two square in
    /// which the glyph cells cover less than half.
    /// </summary>
    [Theory]
    [InlineData("Quicksand-Bold.ttf", 8)]
    [InlineData("Quicksand-Bold.ttf", 22)]
    [InlineData("Quicksand-Medium.ttf", 17)]
    [InlineData("Quicksand-Bold.ttf", 110)]
    [InlineData("Quicksand-Medium.ttf", 512)]
    public void The_games_glyphs_fill_most_of_their_atlas(string file, int pixels)
    {
        var sizes = GlyphSizes(File.ReadAllBytes(Path.Combine(FontFolder(), file)), pixels);
        const int gap = PackedFont.Gap;

        var layout = GlyphPacker.Pack(sizes, gap);

        AssertSound(sizes, gap, layout);
        long cells = sizes.Sum(s => (long)(s.Width + gap) * (s.Height + gap)) + (layout.Width + layout.Height) * (long)gap;
        Assert.True(cells >= 0.85 * layout.Area, $"At {pixels} px the glyphs and their gaps cover {cells} of {layout.Area} texels.");
    }

    private static unsafe (int Width, int Height)[] GlyphSizes(byte[] ttf, int pixels)
    {
        var points = RaylibRenderer.CodePoints;
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* p = points)
            glyphs = Raylib.LoadFontData(data, ttf.Length, pixels, p, points.Length, FontType.Default);
        Assert.True(glyphs != null, "raylib could not read the face.");
        try
        {
            return Enumerable.Range(0, points.Length)
                .Select(i => glyphs[i].Image.Data == null ? (0, 0) : (glyphs[i].Image.Width, glyphs[i].Image.Height))
                .ToArray();
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, points.Length);
        }
    }

    internal static string FontFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "src", "Sumora.Game", "Data", "Fonts");
            if (Directory.Exists(f)) return f;
        }
        throw new DirectoryNotFoundException("The shipped fonts were not found above the test folder.");
    }
}
