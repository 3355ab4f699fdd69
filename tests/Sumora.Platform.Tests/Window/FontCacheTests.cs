using Sumora.Platform.Rendering;
using Sumora.Platform.Window;

namespace Sumora.Platform.Tests.Window;

public class FontCacheTests
{
    private static readonly string FontFolder = FindFontFolder();
    private static readonly FontFace Bold = new("Bold", Path.Combine(FontFolder, "Quicksand-Bold.ttf"));
    private static readonly FontFace Medium = new("Medium", Path.Combine(FontFolder, "Quicksand-Medium.ttf"));

    private static string FindFontFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "src", "Sumora.Game", "Data", "Fonts");
            if (Directory.Exists(f)) return f;
        }
        throw new DirectoryNotFoundException("The shipped fonts were not found above the test folder.");
    }

    private sealed class Loads
    {
        public readonly List<string> Loaded = new(), Unloaded = new();
        public FontCache<string> Cache(int capacity = 32) => new((face, px) => { var n = $"{face.Name}@{px}"; Loaded.Add(n); return n; }, Unloaded.Add, capacity);
    }

    [Fact]
    public void One_face_at_one_size_is_rasterised_once()
    {
        var loads = new Loads();
        var cache = loads.Cache();

        Assert.Equal("Bold@48", cache.Get(Bold, 48));
        Assert.Equal("Bold@48", cache.Get(Bold, 48));
        Assert.Equal("Medium@48", cache.Get(Medium, 48));
        Assert.Equal("Bold@49", cache.Get(Bold, 49));

        Assert.Equal(["Bold@48", "Medium@48", "Bold@49"], loads.Loaded);
    }

    [Fact]
    public void Beyond_capacity_the_least_recently_used_font_is_released()
    {
        var loads = new Loads();
        var cache = loads.Cache(capacity: 2);

        cache.Get(Bold, 10);
        cache.Get(Bold, 20);
        cache.Get(Bold, 10);   // 10 is now the most recent
        cache.Get(Bold, 30);   // pushes out 20

        Assert.Equal(["Bold@20"], loads.Unloaded);
        Assert.Equal(2, cache.Count);
        cache.Get(Bold, 10);
        Assert.Equal(3, loads.Loaded.Count);
    }

    [Fact]
    public void Dispose_releases_every_font_it_holds()
    {
        var loads = new Loads();
        var cache = loads.Cache();
        cache.Get(Bold, 10);
        cache.Get(Medium, 10);

        cache.Dispose();

        Assert.Equal(loads.Loaded.OrderBy(x => x), loads.Unloaded.OrderBy(x => x));
        Assert.Equal(0, cache.Count);
    }

    [Theory]
    [InlineData(48f, 1f, 48)]
    [InlineData(48f, 0.5f, 24)]
    [InlineData(34f, 0.3333333f, 11)]   // 360 x 640 window
    [InlineData(90f, 0.7f, 63)]
    [InlineData(110f, 1.125f, 124)]     // full-screen 4K height
    [InlineData(0.1f, 0.3f, FontCache<string>.MinPixelSize)]
    [InlineData(5000f, 1f, FontCache<string>.MaxPixelSize)]
    [InlineData(float.NaN, 1f, FontCache<string>.MinPixelSize)]
    [InlineData(48f, float.PositiveInfinity, FontCache<string>.MinPixelSize)]
    public void Pixel_size_is_the_drawn_size_rounded_and_bounded(float size, float scale, int expected)
    {
        Assert.Equal(expected, FontCache<string>.PixelSizeFor(size, scale));
    }

    [Fact]
    public void Sizes_out_of_bounds_share_the_bounded_entry()
    {
        var loads = new Loads();
        var cache = loads.Cache();

        cache.Get(Bold, 0);
        cache.Get(Bold, -5);
        cache.Get(Bold, 100_000);
        cache.Get(Bold, FontCache<string>.MaxPixelSize);

        Assert.Equal([$"Bold@{FontCache<string>.MinPixelSize}", $"Bold@{FontCache<string>.MaxPixelSize}"], loads.Loaded);
    }
}
