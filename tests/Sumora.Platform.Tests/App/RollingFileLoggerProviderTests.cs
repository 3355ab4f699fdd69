/*
 * Exercises the rolling file logger on temporary folders, with the time supplied by a delegate
 * instead of a replaced global clock. That delegate sets both the file's day and the stamp on each
 * line, so exact times can be checked. Lines are written in the background: a test calls Flush to
 * read or move the time while the provider is open, or disposes the provider to drain it. The last
 * test goes through GameLogging.Create and the real clock.
 */
using Microsoft.Extensions.Logging;
using Sumora.Platform.App;
using Sumora.Platform.Storage;
using Sumora.Platform.Tests.Storage;

namespace Sumora.Platform.Tests.App;

public class RollingFileLoggerProviderTests
{
    /// <summary>
    /// Longest time Flush may take; the tests assert its result, so running out of time fails them
    /// there and not at a puzzling file check later.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void Lines_reach_the_day_file_with_time_level_category_and_exception()
    {
        using var dir = new TempDir();
        // The 89 milliseconds check the zero padding: the line must read .089.
        var now = new DateTime(2025, 3, 4, 5, 6, 7, 89);
        using var provider = new RollingFileLoggerProvider(dir.Path, LogLevel.Information, now: () => now);
        var log = provider.CreateLogger("Engine");

        log.LogDebug("below the level");
        log.LogWarning("Scene '{Scene}' is missing.", "Home");
        log.LogError(new InvalidOperationException("boom"), "Step failed.");
        // The provider stays open during the read, so Flush is what guarantees the three calls
        // have been dealt with.
        Assert.True(provider.Flush(Wait));

        var text = File.ReadAllText(Path.Combine(dir.Path, "sumora-20250304.log"));
        Assert.StartsWith("2025-03-04 05:06:07.089 WARN  Engine: Scene 'Home' is missing.", text);
        Assert.Contains("ERROR Engine: Step failed.", text);
        Assert.Contains("System.InvalidOperationException: boom", text);
        Assert.DoesNotContain("below the level", text);
    }

    [Fact]
    public void Files_roll_at_the_size_limit_and_only_the_newest_five_are_kept()
    {
        using var dir = new TempDir();
        var day = new DateTime(2025, 3, 4);
        File.WriteAllText(Path.Combine(dir.Path, "sumora-20250101.log"), "old day\n");
        File.WriteAllText(Path.Combine(dir.Path, "notes.txt"), "not a log\n");
        using (var provider = new RollingFileLoggerProvider(dir.Path, maxFileBytes: 1024, keepFiles: 5, now: () => day))
        {
            var log = provider.CreateLogger("T");
            for (int i = 0; i < 400; i++) log.LogInformation("line {N:000} {Pad}", i, new string('.', 40));
            Assert.True(provider.Flush(Wait));
        }

        var logs = Directory.GetFiles(dir.Path, "sumora-*.log").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(5, logs.Count);
        Assert.DoesNotContain("sumora-20250101.log", logs);
        Assert.True(File.Exists(Path.Combine(dir.Path, "notes.txt")));
        // The limit is strict here: a line that would pass 1024 bytes has to go into the next
        // file.
        Assert.All(logs, f => Assert.InRange(new FileInfo(Path.Combine(dir.Path, f!)).Length, 1, 1024));

        // The number is the second part of the name between dots and is compared as a number,
        // because as text 10 would sort before 9. A name without one would make int.Parse throw,
        // so the day's unnumbered file must not be among those kept.
        var newest = logs.OrderByDescending(f => int.Parse(f!.Split('.')[1])).First();
        Assert.Contains("line 399", File.ReadAllText(Path.Combine(dir.Path, newest!)));
        // Sorted by line number, since name order need not be the order of writing. The check
        // below therefore finds gaps and duplicates, not swapped lines.
        var kept = logs.SelectMany(f => File.ReadAllLines(Path.Combine(dir.Path, f!))).Select(l => int.Parse(l.Split("line ")[1][..3])).Order().ToList();
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
    }

    [Fact]
    public void A_new_day_starts_a_new_file_and_a_restart_appends_to_the_days_file()
    {
        using var dir = new TempDir();
        var now = new DateTime(2025, 3, 4, 23, 59, 59);
        using (var provider = new RollingFileLoggerProvider(dir.Path, now: () => now))
        {
            var log = provider.CreateLogger("T");
            log.LogInformation("before midnight");
            // Makes sure the first line is in the old day's file before the time changes.
            Assert.True(provider.Flush(Wait));
            // The lambda captured the variable itself, so the provider sees this new value,
            // 00:00:01 on 5 March.
            now = now.AddSeconds(2);
            log.LogInformation("after midnight");
        }
        // A new provider on the same folder and day must append, so both lines end up in one file.
        using (var provider = new RollingFileLoggerProvider(dir.Path, now: () => now))
            provider.CreateLogger("T").LogInformation("after restart");

        Assert.Contains("before midnight", File.ReadAllText(Path.Combine(dir.Path, "sumora-20250304.log")));
        var second = File.ReadAllLines(Path.Combine(dir.Path, "sumora-20250305.log"));
        Assert.Equal(2, second.Length);
        Assert.EndsWith("after midnight", second[0]);
        Assert.EndsWith("after restart", second[1]);
    }

    [Fact]
    public void The_game_log_writes_into_the_logs_folder_of_the_data_folder_and_disposing_drains_it()
    {
        using var dir = new TempDir();
        var paths = AppPaths.UnderRoot(dir.Path);
        using (var factory = GameLogging.Create(paths, LogLevel.Information, console: false))
        {
            var log = factory.CreateLogger("Game");
            for (int i = 0; i < 200; i++) log.LogInformation("entry {N}", i);
        }

        // Single also fails when a second log file exists.
        var file = Directory.GetFiles(Path.Combine(paths.DataFolder, "logs"), "sumora-*.log").Single();
        var lines = File.ReadAllLines(file);
        // Nothing is flushed explicitly, so all 200 lines being there depends on disposal.
        Assert.Equal(200, lines.Length);
        Assert.EndsWith("Game: entry 199", lines[^1]);
    }
}
