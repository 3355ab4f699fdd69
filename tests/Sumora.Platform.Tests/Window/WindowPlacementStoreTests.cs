/*
 * Checks that a window's place survives from one start to the next through window.json, and that a
 * bad file costs no more than the remembered place. Tests save through one WindowPlacementStore
 * and read through a new one, so the result has to come from disk. Load answers null both for a
 * missing file and for an unusable one; the log tells them apart, silent for the first and one
 * warning for the second. Each test works in its own temporary folder.
 */
using Microsoft.Extensions.Logging;
using Sumora.Platform.Tests.Storage;
using Sumora.Platform.Window;

namespace Sumora.Platform.Tests.Window;

public class WindowPlacementStoreTests
{
    [Theory]
    [InlineData(120, 80, 540, 960, false)]
    [InlineData(-1800, 0, 1280, 720, true)]     // on a monitor left of the first one, full screen
    public void A_saved_place_is_what_the_next_start_reads(int x, int y, int width, int height, bool fullScreen)
    {
        using var dir = new TempDir();
        var saved = new WindowPlacement(x, y, width, height, fullScreen);
        // x may be negative, since a monitor can lie left of the first one; the second row keeps
        // such a place from being taken for damage.
        new WindowPlacementStore(dir.File("window.json")).Save(saved);

        var log = new LogCapture();
        Assert.Equal(saved, new WindowPlacementStore(dir.File("window.json"), log).Load());
        Assert.Empty(log.Warnings);
        // No temporary file may stay behind beside the saved one.
        Assert.False(File.Exists(dir.File("window.json.tmp")));
    }

    [Fact]
    public void A_second_save_replaces_the_first()
    {
        using var dir = new TempDir();
        var store = new WindowPlacementStore(dir.File("window.json"));
        store.Save(new WindowPlacement(1, 2, 500, 700, false));
        store.Save(new WindowPlacement(3, 4, 800, 900, true));

        Assert.Equal(new WindowPlacement(3, 4, 800, 900, true), new WindowPlacementStore(dir.File("window.json")).Load());
    }

    /// <summary>
    /// One bad value discards the whole place, even when the others are usable. 2000000000 still
    /// fits an int, so parsing alone does not refuse it, and a fullScreen of 1 is a number where
    /// true or false is needed.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not JSON", "{\"version\":1,\"x\":1" },
        { "not an object", "[1,2,3]" },
        { "another version", "{\"version\":2,\"x\":1,\"y\":2,\"width\":540,\"height\":960,\"fullScreen\":false}" },
        { "no position", "{\"version\":1,\"width\":540,\"height\":960,\"fullScreen\":false}" },
        { "a fraction", "{\"version\":1,\"x\":1.5,\"y\":2,\"width\":540,\"height\":960,\"fullScreen\":false}" },
        { "a size given as text", "{\"version\":1,\"x\":1,\"y\":2,\"width\":\"540\",\"height\":960,\"fullScreen\":false}" },
        { "no size", "{\"version\":1,\"x\":1,\"y\":2,\"width\":0,\"height\":960,\"fullScreen\":false}" },
        { "a negative size", "{\"version\":1,\"x\":1,\"y\":2,\"width\":540,\"height\":-960,\"fullScreen\":false}" },
        { "beyond any desktop", "{\"version\":1,\"x\":2000000000,\"y\":2,\"width\":540,\"height\":960,\"fullScreen\":false}" },
        { "full screen not said", "{\"version\":1,\"x\":1,\"y\":2,\"width\":540,\"height\":960,\"fullScreen\":1}" },
        { "too large to be ours", "{\"version\":1,\"x\":1,\"y\":2,\"width\":540,\"height\":960,\"fullScreen\":false,\"pad\":\"" + new string('a', 5000) + "\"}" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_ignored_with_one_log_line_and_the_next_save_mends_it(string why, string content)
    {
        using var dir = new TempDir();
        // The last row writes a file of zero bytes, which counts as damage, unlike a file that is
        // not there.
        File.WriteAllText(dir.File("window.json"), content);
        var log = new LogCapture();
        var store = new WindowPlacementStore(dir.File("window.json"), log);

        Assert.True(store.Load() == null, why);
        Assert.Single(log.Warnings);
        Assert.Contains("window.json", log.Warnings.Single());

        // The store that refused the file must still be able to write over it.
        store.Save(new WindowPlacement(10, 20, 600, 800, false));
        Assert.Equal(new WindowPlacement(10, 20, 600, 800, false), new WindowPlacementStore(dir.File("window.json")).Load());
    }

    [Fact]
    public void No_file_is_no_place_and_no_complaint()
    {
        using var dir = new TempDir();
        var log = new LogCapture();

        Assert.Null(new WindowPlacementStore(dir.File("window.json"), log).Load());
        // Checks Lines and not just Warnings, as a first start should log nothing at all.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_folder_in_the_file_s_place_is_neither_read_nor_written_over()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("window.json"));
        var log = new LogCapture();
        var store = new WindowPlacementStore(dir.File("window.json"), log);

        Assert.Null(store.Load());
        // Must return without throwing, although a folder holds the file's name.
        store.Save(new WindowPlacement(10, 20, 600, 800, false));

        Assert.True(Directory.Exists(dir.File("window.json")));
        // The load and the save together give one warning, not one each.
        Assert.Single(log.Warnings);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
