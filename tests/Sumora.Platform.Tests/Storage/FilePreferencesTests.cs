/*
 * Checks the store that keeps the game's texts and whole numbers in one JSON file. The constructor
 * loads the file, so most tests change one FilePreferences, call Save and build a second on the
 * same path to see what reached the disk. Bad input is treated in two ways. Damaged content is
 * kept aside and the store can be saved again, whereas a path that is not a file, or one that
 * cannot be opened, is left as it is and changes live in memory only. The last test kills a child
 * process while it saves, to show that a load finds a complete state.
 */
using System.Diagnostics;
using System.Text;
using Sumora.Platform.Storage;

namespace Sumora.Platform.Tests.Storage;

public class FilePreferencesTests
{
    /// <summary>
    /// The name of a damaged copy ends in the date and time of loading, so a fixed clock lets the
    /// tests name that copy exactly.
    /// </summary>
    private static readonly DateTime Clock = new(2025, 1, 2, 3, 4, 5);

    [Fact]
    public void Values_survive_a_reload_including_unicode_text_and_the_whole_int_range()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // These need escaping in JSON or are easily lost: quotes, a backslash, a line break, a nul
        // character and the empty text.
        var texts = new[] { "Zoë — 数字 🎲", "line\nbreak \"quoted\" \\ back", "", "\u0000 nul" };

        var prefs = new FilePreferences(path);
        for (int i = 0; i < texts.Length; i++) prefs.SetString("TEXT_" + i, texts[i]);
        prefs.SetString("ключ 🔑", "value");
        prefs.SetInt("MIN", int.MinValue);
        prefs.SetInt("MAX", int.MaxValue);
        prefs.Save();

        var again = new FilePreferences(path);
        // The default "missing" tells a stored empty text from an absent key.
        for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], again.GetString("TEXT_" + i, "missing"));
        Assert.Equal("value", again.GetString("ключ 🔑"));
        Assert.Equal(int.MinValue, again.GetInt("MIN"));
        Assert.Equal(int.MaxValue, again.GetInt("MAX"));
        // Loading fills the store but does not count as a change.
        Assert.False(again.HasUnsavedChanges);
    }

    [Fact]
    public void A_key_holds_one_kind_and_reading_it_as_the_other_gives_the_default()
    {
        using var dir = new TempDir();
        var prefs = new FilePreferences(dir.File("prefs.json"));

        prefs.SetString("A", "5");
        // The text "5" is not parsed as a number, so the default 7 comes back although the key
        // exists.
        Assert.Equal(7, prefs.GetInt("A", 7));
        Assert.True(prefs.HasKey("A"));

        // Setting a number under the same key replaces the text, so a key never holds both kinds.
        prefs.SetInt("A", 3);
        Assert.Equal("d", prefs.GetString("A", "d"));
        Assert.Equal(3, prefs.GetInt("A", 7));
        prefs.Save();

        var again = new FilePreferences(dir.File("prefs.json"));
        Assert.Equal(3, again.GetInt("A", 7));
        Assert.Equal("d", again.GetString("A", "d"));
        again.DeleteKey("A");
        Assert.False(again.HasKey("A"));
        Assert.Equal(9, again.GetInt("A", 9));
    }

    [Fact]
    public void Save_writes_only_when_something_changed_and_deletions_are_changes()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var prefs = new FilePreferences(path);
        // Nothing was set, so no file may appear.
        prefs.Save();
        Assert.False(File.Exists(path));

        prefs.SetInt("N", 1);
        prefs.SetString("S", "x");
        prefs.Save();
        var written = File.GetLastWriteTimeUtc(path);
        // Moving the time back an hour makes a rewrite visible even where file times are coarse.
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));

        // Setting the value a key already has is no change, so this Save must leave the file and
        // its time alone.
        prefs.SetInt("N", 1);
        prefs.Save();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));

        prefs.DeleteAll();
        Assert.True(prefs.HasUnsavedChanges);
        prefs.Save();
        var again = new FilePreferences(path);
        Assert.False(again.HasKey("N"));
        Assert.False(again.HasKey("S"));
        Assert.False(File.Exists(prefs.TempPath));
    }

    /// <summary>
    /// The last two are valid JSON. The one with an unknown version must not have its key A read,
    /// and the large one is refused for its size of over two megabytes.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"version\":1,\"strings\":{\"A\":\"x") },
        { "empty", [] },
        { "binary", [0xFF, 0xFE, 0x00, 0x13, 0x37] },
        { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "no version", Encoding.UTF8.GetBytes("{\"strings\":{},\"ints\":{}}") },
        { "unknown version", Encoding.UTF8.GetBytes("{\"version\":2,\"strings\":{\"A\":\"x\"},\"ints\":{}}") },
        { "far too large", Encoding.UTF8.GetBytes("{\"version\":1,\"strings\":{\"A\":\"" + new string('x', 2 * 1024 * 1024) + "\"},\"ints\":{}}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_starts_empty_is_kept_aside_and_is_logged(string _, byte[] content)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllBytes(path, content);
        var log = new LogCapture();

        var prefs = new FilePreferences(path, log, () => Clock);

        Assert.False(prefs.HasKey("A"));
        var aside = path + ".damaged-20250102-030405";
        // The copy has to match byte for byte, so that nothing the player had is lost.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(log.Warnings, w => w.Contains("damaged") && w.Contains(aside));

        // Damage does not stop later saves, and those must not touch the copy.
        prefs.SetInt("B", 2);
        prefs.Save();
        Assert.Equal(2, new FilePreferences(path).GetInt("B"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_second_damage_in_the_same_second_does_not_overwrite_the_first_copy()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "first");
        // Built only for what loading does to the file, so the instance is dropped.
        _ = new FilePreferences(path, now: () => Clock);
        File.WriteAllText(path, "second");
        _ = new FilePreferences(path, now: () => Clock);

        Assert.Equal("first", File.ReadAllText(path + ".damaged-20250102-030405"));
        // The name for this second is taken, so a counter is added to it.
        Assert.Equal("second", File.ReadAllText(path + ".damaged-20250102-030405-1"));
    }

    // Good keys of both kinds around each bad value, so the test sees that only the bad one goes.
    public static TheoryData<string, string, string, string?> UnreadableValues => new()
    {
        { "number among texts", "\"strings\":{\"GOOD\":\"kept\",\"A\":1},\"ints\":{\"COUNT\":7}", "'A' = '1', not a text", null },
        { "list among texts", "\"strings\":{\"A\":[\"x\"],\"GOOD\":\"kept\"},\"ints\":{\"COUNT\":7}", "'A'", null },
        { "int out of range", "\"strings\":{\"GOOD\":\"kept\"},\"ints\":{\"A\":4294967296,\"COUNT\":7}", "'A' = '4294967296', not a 32-bit whole number", null },
        { "fraction", "\"strings\":{\"GOOD\":\"kept\"},\"ints\":{\"COUNT\":7,\"A\":1.5}", "'A' = '1.5'", null },
        { "text among numbers", "\"strings\":{\"GOOD\":\"kept\"},\"ints\":{\"COUNT\":7,\"A\":\"1\"}", "'A'", null },
        { "key of both kinds", "\"strings\":{\"GOOD\":\"kept\",\"B\":\"x\"},\"ints\":{\"COUNT\":7,\"B\":1}", "'B', also stored as a text", "x" },
    };

    /// <summary>
    /// The parameter named is a piece of text the single warning must contain, and textOfB is what
    /// key B should hold, with null for a key that is absent. 4294967296 is two to the power of 32,
    /// just past what an int or even an unsigned one can hold.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableValues))]
    public void An_unreadable_value_drops_only_its_key(string why, string sections, string named, string? textOfB)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var content = Encoding.UTF8.GetBytes("{\"version\":1," + sections + "}");
        File.WriteAllBytes(path, content);
        var log = new LogCapture();

        var prefs = new FilePreferences(path, log, () => Clock);

        Assert.Equal("kept", prefs.GetString("GOOD"));
        Assert.Equal(7, prefs.GetInt("COUNT"));
        Assert.False(prefs.HasKey("A"), why);
        // A key stored as both kinds keeps its text and loses its number.
        Assert.Equal(textOfB, prefs.HasKey("B") ? prefs.GetString("B") : null);
        Assert.Equal(-1, prefs.GetInt("B", -1));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(named, warning);
        // The whole file is copied aside even though one key alone was dropped.
        Assert.Equal(content, File.ReadAllBytes(path + ".damaged-20250102-030405"));

        // The next save writes the file without what could not be read, and it loads without a word.
        prefs.Save();
        // Nothing was set before the save above, so dropping a value must itself count as a
        // change. Otherwise the bad value would still be in the file and this load would warn
        // again.
        var quiet = new LogCapture();
        var again = new FilePreferences(path, quiet);
        Assert.Equal(("kept", 7), (again.GetString("GOOD"), again.GetInt("COUNT")));
        Assert.Empty(quiet.Warnings);
    }

    [Fact]
    public void A_file_without_sections_is_an_empty_store()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // A missing section reads as empty and is no damage, in contrast to a missing version.
        File.WriteAllText(path, "{\"version\":1,\"ints\":{\"COUNT\":7}}");
        var log = new LogCapture();

        var prefs = new FilePreferences(path, log);

        Assert.Equal(7, prefs.GetInt("COUNT"));
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }

    /// <summary>
    /// Each reason has to show both in the log and in NotWrittenBecause, so that callers can tell
    /// why nothing is kept.
    /// </summary>
    [Theory]
    [InlineData(OddPaths.Folder, "the preferences path is a folder, not a file")]
    [InlineData(OddPaths.Pipe, "the preferences path is a named pipe, not a file")]
    [InlineData(OddPaths.Socket, "the preferences path is a socket, not a file")]
    [InlineData(OddPaths.LinkLoop, "the preferences path is out of reach")]
    public async Task A_path_that_is_not_a_file_is_named_once_and_the_store_plays_with_defaults(string kind, string reason)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        using var thing = OddPaths.Make(kind, path);
        var log = new LogCapture();

        // A pipe opened for reading would wait for a writer; the store must come up without one.
        var prefs = await Task.Run(() => new FilePreferences(path, log)).WaitAsync(TimeSpan.FromSeconds(10));

        var line = Assert.Single(log.Lines);
        Assert.Contains(reason, line.Text);
        // Only the beginning is compared, as the property may go on after the reason.
        Assert.Equal(reason, prefs.NotWrittenBecause![..reason.Length]);
        Assert.Equal(7, prefs.GetInt("A", 7));

        // Two saves with a change before each one: neither may write, fail or log again, and the
        // values stay readable from memory.
        prefs.SetInt("A", 1);
        prefs.Save();
        prefs.SetInt("A", 2);
        prefs.Save();

        Assert.Equal(2, prefs.GetInt("A"));
        Assert.Single(log.Lines);
        Assert.True(OddPaths.StillThere(kind, path));
        // The odd path is still the folder's one entry, so neither a temporary file nor a damaged
        // copy was made.
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_left_as_it_is_and_never_written()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        const string content = "{\"version\":1,\"strings\":{\"DAILY\":\"today\"},\"ints\":{}}";
        File.WriteAllText(path, content);
        var log = new LogCapture();

        // Root reads a file without read permission anyway, so the refusal comes from the opener.
        var prefs = new FilePreferences(path, log, openForReading: p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied."));
        // Saving now would replace values that were never read with a nearly empty store, so Save
        // has to leave the file alone despite the pending change.
        prefs.SetString("DAILY", "tomorrow");
        prefs.Save();

        Assert.Contains("cannot be opened", Assert.Single(log.Lines).Text);
        Assert.Equal(content, File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_leftover_temporary_file_is_removed_and_the_store_keeps_its_last_complete_state()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var prefs = new FilePreferences(path);
        prefs.SetInt("A", 1);
        prefs.Save();
        // A half-written temporary file, as a writer leaves it when it dies before the
        // replacement. The real file is still whole.
        File.WriteAllText(prefs.TempPath, "{\"version\":1,\"strings\":{},\"ints\":{\"A\":");

        var again = new FilePreferences(path);

        Assert.Equal(1, again.GetInt("A"));
        Assert.False(File.Exists(again.TempPath));
        // The leftover is deleted and not treated as damage, so no copy is kept.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }

    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_a_complete_state()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // The seed repeats the same delays on each run, though where a kill lands still depends on
        // the machine.
        var random = new Random(20250102);
        // The highest state number seen so far, followed by the count of kills after which the
        // state had moved on.
        var last = 0;
        var advanced = 0;

        for (int kill = 0; kill < 40; kill++)
        {
            using (var child = StartWriter(path))
            {
                // The child's start-up time varies, so the delay counts from its "ready". It is 0
                // to 39 ms, as the upper bound is excluded.
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 40));
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }

            var log = new LogCapture();
            var prefs = new FilePreferences(path, log);
            // The writer gives all its number keys the same value in one state, so the first key
            // tells which state this is, and a differing key would mean a mixture of two.
            var n = prefs.GetInt(PrefsWriterProgram.KeyName(0), -1);
            for (int k = 0; k < PrefsWriterProgram.Keys; k++) Assert.Equal(n, prefs.GetInt(PrefsWriterProgram.KeyName(k), -1));
            if (n > 0) Assert.Equal(PrefsWriterProgram.StateText(n), prefs.GetString("STATE"));
            // A state found after an earlier kill must never be lost again. As last starts at 0,
            // an empty store, which reads as -1, fails here too.
            Assert.True(n >= last, $"state went back from {last} to {n}");
            Assert.Empty(log.Warnings);
            if (n > last) advanced++;
            last = Math.Max(last, n);
        }

        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
        // If the kills mostly came before a save was done, the checks above would prove little, so
        // at least half of them must find a newer state.
        Assert.True(advanced >= 20, $"the writer got through a save before only {advanced} of 40 kills");
    }

    private static Process StartWriter(string path)
    {
        // Uses the dotnet that runs the tests where it is known, and the one on PATH otherwise.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        // Runs the assembly that holds PrefsWriterProgram as a program of its own, because the
        // test process cannot kill itself. ArgumentList quotes each argument, so a path with
        // spaces stays whole.
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(PrefsWriterProgram).Assembly.Location);
        psi.ArgumentList.Add(PrefsWriterProgram.Command);
        psi.ArgumentList.Add(path);
        return Process.Start(psi)!;
    }
}
