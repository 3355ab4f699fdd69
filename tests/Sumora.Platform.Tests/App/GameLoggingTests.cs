/*
 * Runs the logging code against real temporary folders and checks the files and standard-error
 * text it leaves behind. Writing happens on a background thread, so a test either disposes the
 * factory or provider before it reads, which drains the pending lines, or polls the file through
 * WaitForLine. A FileSinkClock fixes the day that appears in file names. It has to be set before
 * the log is opened and outlive it, hence its place ahead of the factory in each test that uses
 * it. That clock and Console.Error are shared by the whole process, so both are put back when a
 * test ends.
 */
using System.Text.RegularExpressions;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Serilog.Extensions.Logging;
using Sumora.Platform.App;
using Sumora.Platform.Storage;
using Sumora.Platform.Tests.Storage;

namespace Sumora.Platform.Tests.App;

public class GameLoggingTests
{
    /// <summary>
    /// Upper bound for polling, not a delay: SpinUntil returns as soon as its condition holds, so
    /// only a failing test spends the full ten seconds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Builds a factory without console output. The size and count limits default to the game's own
    /// constants, so a test overrides just the limit it is about, such as 1024 bytes and 5 files.
    /// </summary>
    private static ILoggerFactory FileOnly(string folder, LogLevel minLevel = LogLevel.Information, long maxFileBytes = GameLogging.MaxFileBytes, int keepFiles = GameLogging.KeepFiles) =>
        GameLogging.Create(folder, minLevel, console: false, maxFileBytes, keepFiles, TimeSpan.Zero);

    /// <summary>
    /// Reads a file the logger may still hold open for writing.
    /// </summary>
    private static string ReadShared(string path)
    {
        // The share mode has to allow the writer's existing access. File.ReadAllText shares for
        // reading only, and on Windows that open fails while another handle can write.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    // The writer works in the background; a test that must see a line on disk before it goes on waits for it.
    private static void WaitForLine(string path, string text) =>
        Assert.True(SpinWait.SpinUntil(() => File.Exists(path) && ReadShared(path).Contains(text), Wait), $"'{text}' did not reach {path}.");

    /// <summary>
    /// Covers the line format, the level filter and the exception text in one file.
    /// </summary>
    [Fact]
    public void Lines_reach_the_day_file_with_time_level_category_and_exception()
    {
        using var dir = new TempDir();
        // Decides the file name, sumora-20250304.log. It does not stamp the lines, which is why
        // the pattern below accepts any date and time.
        using var clock = new FileSinkClock(new DateTime(2025, 3, 4, 5, 6, 7, 89));
        // The block ends before the file is read, so disposal has written the last line and closed
        // the file.
        using (var factory = FileOnly(dir.Path))
        {
            var log = factory.CreateLogger("Engine");
            log.LogDebug("below the level");
            log.LogWarning("Scene '{Scene}' is missing.", "Home");
            log.LogError(new InvalidOperationException("boom"), "Step failed.");
        }

        var text = File.ReadAllText(Path.Combine(dir.Path, "sumora-20250304.log"));
        // Without the multiline option, ^ matches only at the very start of the text, so the
        // warning must be the first line and the debug call before it left nothing. WARN is padded
        // to five characters, which gives two spaces before the category.
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} WARN  Engine: Scene 'Home' is missing\." + Regex.Escape(Environment.NewLine)), text);
        Assert.Contains("ERROR Engine: Step failed." + Environment.NewLine + "System.InvalidOperationException: boom", text);
        Assert.EndsWith(Environment.NewLine, text);
        Assert.DoesNotContain("below the level", text);
    }

    [Fact]
    public void Every_level_has_its_five_letter_name_and_values_read_as_written()
    {
        using var dir = new TempDir();
        using var clock = new FileSinkClock(new DateTime(2025, 3, 4));
        // Trace is the lowest level, so none of the six calls below is filtered out.
        using (var factory = FileOnly(dir.Path, LogLevel.Trace))
        {
            var log = factory.CreateLogger("Levels");
            foreach (var level in new[] { LogLevel.Trace, LogLevel.Debug, LogLevel.Information, LogLevel.Warning, LogLevel.Error, LogLevel.Critical })
                log.Log(level, "{Level} says {Text} at {Count:000} and {Ratio}", level, "plain text", 7, 0.5);
        }

        // Cuts off the time stamp: "yyyy-MM-dd HH:mm:ss.fff" is 23 characters, and the space after
        // it makes 24. What remains shows that text values carry no quotes, that 7 formatted with
        // 000 becomes 007 and that 0.5 keeps its point.
        var lines = File.ReadAllLines(Path.Combine(dir.Path, "sumora-20250304.log")).Select(l => l[24..]);
        Assert.Equal(
        [
            "TRACE Levels: Trace says plain text at 007 and 0.5",
            "DEBUG Levels: Debug says plain text at 007 and 0.5",
            "INFO  Levels: Information says plain text at 007 and 0.5",
            "WARN  Levels: Warning says plain text at 007 and 0.5",
            "ERROR Levels: Error says plain text at 007 and 0.5",
            "CRIT  Levels: Critical says plain text at 007 and 0.5",
        ], lines);
    }

    [Fact]
    public void Files_roll_at_the_size_limit_and_only_the_newest_five_are_kept()
    {
        using var dir = new TempDir();
        using var clock = new FileSinkClock(new DateTime(2025, 3, 4));
        // A log of an earlier day counts towards the five files and must go as the oldest, while
        // notes.txt does not fit the log name and must survive.
        File.WriteAllText(Path.Combine(dir.Path, "sumora-20250101.log"), "old day\n");
        File.WriteAllText(Path.Combine(dir.Path, "notes.txt"), "not a log\n");
        const int lineBytes = 100;
        using (var factory = FileOnly(dir.Path, maxFileBytes: 1024, keepFiles: 5))
        {
            var log = factory.CreateLogger("T");
            // About 33 KB in all. At 13 lines to a file that makes some thirty files, far more
            // than the five that may stay.
            for (int i = 0; i < 400; i++) log.LogInformation("line {N:000} {Pad}", i, new string('.', 40));
        }

        // The suffix is padded to three digits, so ordinal order is also the order of creation and
        // logs[^1] is the newest file.
        var logs = Directory.GetFiles(dir.Path, "sumora-*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(5, logs.Count);
        Assert.DoesNotContain("sumora-20250101.log", logs);
        Assert.All(logs, f => Assert.Matches(@"^sumora-20250304_\d{3}\.log$", f));
        Assert.True(File.Exists(Path.Combine(dir.Path, "notes.txt")));
        // A file is closed once it reaches the limit, so it holds at most one line beyond it.
        Assert.All(logs, f => Assert.InRange(new FileInfo(Path.Combine(dir.Path, f!)).Length, 1, 1024 + lineBytes));

        Assert.Contains("line 399", File.ReadAllText(Path.Combine(dir.Path, logs[^1]!)));
        var kept = logs.SelectMany(f => File.ReadAllLines(Path.Combine(dir.Path, f!))).Select(l => int.Parse(l.Split("line ")[1][..3])).ToList();
        // The numbers are compared unsorted, so the kept files must hold one unbroken run, with no
        // line lost or swapped where one file ends and the next begins.
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
    }

    [Fact]
    public void A_new_day_starts_a_new_file_and_a_restart_appends_to_the_days_file()
    {
        using var dir = new TempDir();
        using var clock = new FileSinkClock(new DateTime(2025, 3, 4, 23, 59, 59));
        using (var factory = FileOnly(dir.Path))
        {
            var log = factory.CreateLogger("T");
            log.LogInformation("before midnight");
            // The sink reads its clock while writing in the background. If the clock moved before
            // this line was on disk, the line could land in the next day's file.
            WaitForLine(Path.Combine(dir.Path, "sumora-20250304.log"), "before midnight");
            // 23:59:59 plus two seconds is 00:00:01 on 5 March.
            clock.Now = clock.Now.AddSeconds(2);
            log.LogInformation("after midnight");
        }
        // The second factory finds the 5 March file already there. Truncating it would lose "after
        // midnight", and starting another file would leave only one line in this one.
        using (var factory = FileOnly(dir.Path))
            factory.CreateLogger("T").LogInformation("after restart");

        Assert.Contains("before midnight", File.ReadAllText(Path.Combine(dir.Path, "sumora-20250304.log")));
        var second = File.ReadAllLines(Path.Combine(dir.Path, "sumora-20250305.log"));
        Assert.Equal(2, second.Length);
        Assert.EndsWith("after midnight", second[0]);
        Assert.EndsWith("after restart", second[1]);
    }

    [Fact]
    public void Lines_logged_before_the_file_log_is_ready_reach_it_in_order_with_the_time_they_were_logged_at()
    {
        using var dir = new TempDir();
        using var clock = new FileSinkClock(new DateTime(2025, 3, 4));
        using var go = new ManualResetEventSlim();
        var file = Path.Combine(dir.Path, "sumora-20250304.log");
        // The delegate blocks until go is set, so the first two lines are logged while no file log
        // exists. It has to run on another thread, or the test would wait for itself.
        var provider = new StartingFileLog(() =>
        {
            go.Wait();
            return new SerilogLoggerProvider(LogFile.Open(dir.Path, LogLevel.Information, GameLogging.MaxFileBytes, GameLogging.KeepFiles), dispose: true);
        }, LogLevel.Information, TimeSpan.Zero);
        var log = provider.CreateLogger("Early");

        var before = DateTime.Now;
        log.LogInformation("first");
        log.LogWarning("second");
        var after = DateTime.Now;
        Thread.Sleep(50); // so that the hand-over comes visibly later than the lines
        go.Set();
        // Once "second" is on disk the waiting lines have been handed over, so "third" tests the
        // order across that change.
        WaitForLine(file, "second");
        log.LogInformation("third");
        provider.Dispose();

        var lines = File.ReadAllLines(file);
        Assert.Equal(["INFO  Early: first", "WARN  Early: second", "INFO  Early: third"], lines.Select(l => l[24..]));
        foreach (var early in lines[..2])
        {
            var shown = DateTime.ParseExact(early[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            // The file shows whole milliseconds, so the lower bound is cut to the millisecond too:
            // a line logged at .1237 reads .123 and would otherwise seem earlier than its start.
            // The upper bound needs no cut, as dropping digits only makes the shown time earlier.
            Assert.InRange(shown, before.AddTicks(-(before.Ticks % TimeSpan.TicksPerMillisecond)), after);
        }
    }

    [Fact]
    public void A_file_log_that_cannot_start_is_told_and_neither_keeps_lines_nor_holds_up_the_exit()
    {
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        var took = Stopwatch.StartNew();
        try
        {
            var provider = new StartingFileLog(() => throw new IOException("no disk"), LogLevel.Information, TimeSpan.Zero);
            var log = provider.CreateLogger("T");
            // Goes five lines past the waiting limit, so logging must return even when the queue
            // is full and nothing will ever empty it.
            for (int i = 0; i < StartingFileLog.MaxWaitingLines + 5; i++) log.LogInformation("line {N}", i);
            provider.Dispose();
        }
        finally
        {
            Console.SetError(before);
        }

        // The stopwatch covers creation, logging and disposal together, so a wait in any of them
        // counts against the four seconds.
        Assert.True(took.Elapsed < TimeSpan.FromSeconds(4), $"disposing took {took.Elapsed}");
        Assert.Contains("The log file could not be started (no disk)", error.ToString());
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_told_once_on_standard_error()
    {
        using var dir = new TempDir();
        // A file already has this name, so no folder can be made there and every attempt to open a
        // log fails.
        var notAFolder = dir.File("logs");
        File.WriteAllText(notAFolder, "a file where the folder belongs");
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            // The factory is disposed at the end of the try block, before finally restores
            // Console.Error, so a message from the background writer is still captured.
            using var factory = FileOnly(notAFolder);
            var log = factory.CreateLogger("T");
            for (int i = 0; i < 3; i++) log.LogWarning("lost {N}", i);
        }
        finally
        {
            Console.SetError(before);
        }

        var told = error.ToString();
        // Three lines are lost but the complaint may appear only once.
        Assert.Single(Regex.Matches(told, "cannot be written"));
        Assert.Contains(notAFolder, told);
    }

    [Fact]
    public void The_game_log_writes_into_the_logs_folder_of_the_data_folder_and_disposing_drains_it()
    {
        using var dir = new TempDir();
        var paths = AppPaths.UnderRoot(dir.Path);
        // This test uses the real date. The day is taken before logging and compared again
        // afterwards, so a run that passes midnight accepts either file name.
        var day = DateTime.Now;
        using (var factory = GameLogging.Create(paths, LogLevel.Information, console: false))
        {
            var log = factory.CreateLogger("Game");
            for (int i = 0; i < 200; i++) log.LogInformation("entry {N}", i);
        }

        var file = Directory.GetFiles(Path.Combine(paths.DataFolder, "logs"), "sumora-*.log").Single();
        Assert.Contains(Path.GetFileName(file), new[] { day, DateTime.Now }.Select(d => $"sumora-{d:yyyyMMdd}.log"));
        var lines = File.ReadAllLines(file);
        // Disposal alone stands between the last call and this read, so a full count shows that
        // the queue was emptied.
        Assert.Equal(200, lines.Length);
        Assert.EndsWith("Game: entry 199", lines[^1]);
    }
}
