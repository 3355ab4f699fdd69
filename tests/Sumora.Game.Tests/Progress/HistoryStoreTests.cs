/*
 * Checks the run history kept in a SQLite file: runs and tallies read back, daily claims, and what
 * opening does with a file that is damaged, of a newer schema or no file at all. HistoryStore.Open
 * either gives a store or returns null with the reason in its out parameter. Many tests close one
 * store and open another on the same folder, so that the second reads what reached the disk. xUnit
 * makes a new instance for each test, so the folder and the log belong to one test, and a count of
 * log lines covers every opening that was given that log.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Sumora.Game.Progress;
using Sumora.Game.SaveLoop;
using Sumora.Platform.Tests.Storage;

namespace Sumora.Game.Tests.Progress;

public sealed class HistoryStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sumora-history-").FullName;
    private readonly ListLogger _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string DbPath => HistoryStore.PathIn(_folder);

    [Fact]
    public void A_run_reads_back_with_its_questions_and_the_file_is_the_players_only()
    {
        var run = HistoryLoopRecord.For(17) with { DailyDate = new DateOnly(2025, 3, 14) };
        using (var store = HistoryStore.Open(_folder, _log, out var problem)!)
        {
            Assert.Equal("", problem);
            store.Insert(run);
            // The journal SQLite keeps beside the file while it is open is the player's only too.
            if (!OperatingSystem.IsWindows())
                foreach (var companion in new[] { DbPath + "-wal", DbPath + "-shm" }.Where(File.Exists))
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(companion));
        }
        using (var store = HistoryStore.Open(_folder, _log, out _)!)
        {
            var back = Assert.Single(store.ReadRuns());
            Assert.True(HistoryLoopRecord.IsWhole(back));
            Assert.Equal(run.DailyDate, back.DailyDate);
            // Without questions the run itself still comes back, with an empty list in their
            // place.
            Assert.Empty(Assert.Single(store.ReadRuns(withQuestions: false)).Questions);
            // The filter decides whose questions are loaded, not which runs are returned. The
            // expected result is worked out from run.Kind, so the check holds whichever kind
            // For(17) gives.
            Assert.Equal(run.Kind == RunKind.Daily, Assert.Single(store.ReadRuns(questionsOf: RunKind.Daily)).Questions.Count > 0);
            Assert.NotEmpty(Assert.Single(store.ReadRuns(questionsOf: run.Kind)).Questions);
        }
        // File.GetUnixFileMode isn't supported on Windows, so the check of the owner's read and
        // write rights is made only elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DbPath));
    }

    [Fact]
    public void The_tallies_count_played_questions_by_mode_and_level_and_leave_passes_out()
    {
        var day = new DateTime(2025, 3, 3, 9, 0, 0, DateTimeKind.Utc);
        QuestionRecord Q(int level, double s, QuestionOutcome o) => new(level, s, o, 0);
        using var store = HistoryStore.Open(_folder, _log, out _)!;
        store.Insert(RunRecord.FromQuestions(day, TimeSpan.Zero, RunKind.Ranked, "numbers", 0, 0, 0, 0, null,
            [Q(1, 2, QuestionOutcome.Solved), Q(1, 4, QuestionOutcome.Solved), Q(1, 10, QuestionOutcome.Lost), Q(2, 3, QuestionOutcome.Passed)]));
        store.Insert(RunRecord.FromQuestions(day, TimeSpan.Zero, RunKind.Practice, "signs", 1, 0, 0, 0, null,
            [Q(1, 5, QuestionOutcome.Solved)]));
        var tallies = store.ReadLevelTallies();
        // Three level 1 questions were played and two solved, in 2 + 4 = 6 seconds. The 10 seconds
        // of the lost one count as played but not in the time.
        Assert.Equal(new LevelTally(3, 2, 6), tallies[("numbers", 1)]);
        Assert.Equal(new LevelTally(1, 1, 5), tallies[("signs", 1)]);
        // A level whose only question was passed has no entry at all, not one filled with zeros,
        // so a reader must allow for a missing key.
        Assert.False(tallies.ContainsKey(("numbers", 2)));
    }

    [Fact]
    public void A_days_challenge_is_claimed_once_per_mode()
    {
        var day = new DateOnly(2025, 3, 14);
        using (var store = HistoryStore.Open(_folder, _log, out _)!)
        {
            Assert.True(store.ClaimDaily(day, "numbers", DateTime.UtcNow));
            // The answer of ClaimDaily is the guard: true for the first claim of a day and mode,
            // false for a repeat. Another mode or another day is a claim of its own.
            Assert.False(store.ClaimDaily(day, "numbers", DateTime.UtcNow));
            Assert.True(store.ClaimDaily(day, "signs", DateTime.UtcNow));
            Assert.True(store.ClaimDaily(day.AddDays(1), "numbers", DateTime.UtcNow));
        }
        using (var store = HistoryStore.Open(_folder, _log, out _)!)
        {
            Assert.False(store.ClaimDaily(day, "signs", DateTime.UtcNow));
            // Three of the five claims were granted, and the refused ones left no try behind. The
            // store was opened anew, so the claims outlast the one that made them.
            Assert.Equal(3, store.ReadDailyTries().Count);
        }
    }

    /// <summary>
    /// Each case leaves a spoiled file at the given path. The first writes plain text; the other
    /// two build a real history of 40 runs, then keep only its first third, or overwrite everything
    /// after the first 4096 bytes so that the start of the file still looks like a database.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "not a database", path => File.WriteAllText(path, "this is not a database, just some text that is long enough to fill a header page") },
        { "cut short", path => { CreateWithRuns(path, 40); using var f = File.OpenWrite(path); f.SetLength(f.Length / 3); } },
        { "pages overwritten", path => { CreateWithRuns(path, 40); var bytes = File.ReadAllBytes(path); for (var i = 4096; i < bytes.Length; i++) bytes[i] = 0x5A; File.WriteAllBytes(path, bytes); } },
    };

    /// <summary>
    /// The store must be closed before the companion files are deleted. A log left beside the main
    /// file could let SQLite restore pages that a damage case is about to spoil. File.Delete does
    /// nothing when a companion is already gone.
    /// </summary>
    private static void CreateWithRuns(string path, int count)
    {
        using (var store = HistoryStore.Open(Path.GetDirectoryName(path)!, new ListLogger(), out _)!)
            for (var i = 1; i <= count; i++) store.Insert(HistoryLoopRecord.For(i));
        // The runs are in the main file, not only in its log.
        foreach (var companion in new[] { "-wal", "-shm" }) File.Delete(path + companion);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_history_is_kept_aside_with_one_log_line_and_a_new_one_begun(string what, Action<string> damage)
    {
        damage(DbPath);
        // Taken before the store is opened, to show that the file set aside is the damaged one,
        // byte for byte.
        var before = File.ReadAllBytes(DbPath);
        using (var store = HistoryStore.Open(_folder, _log, out var problem))
        {
            Assert.True(store != null, $"{what}: {problem}");
            Assert.Empty(store.ReadRuns());
            store.Insert(HistoryLoopRecord.For(1));
        }
        var aside = Assert.Single(Directory.GetFiles(_folder, HistoryStore.FileName + ".damaged-*"));
        Assert.Equal(before, File.ReadAllBytes(aside));
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(aside, line.Message);
        // The replacement is a sound history: this opening finds the run inserted above and adds
        // no second log line.
        using var again = HistoryStore.Open(_folder, _log, out _)!;
        Assert.Single(again.ReadRuns());
        Assert.Single(_log.Lines);
    }

    [Theory]
    [InlineData(OddPaths.Folder, "a folder, not a file")]
    [InlineData(OddPaths.Pipe, "a named pipe, not a file")]
    [InlineData(OddPaths.LinkLoop, "out of reach")]
    public void Something_else_in_the_historys_place_is_left_alone_and_no_history_is_kept(string kind, string said)
    {
        using var thing = OddPaths.Make(kind, DbPath);
        // What stands in the way is neither renamed nor replaced, unlike a damaged file. The
        // caller gets null and a reason, and has to go on without a history.
        Assert.Null(HistoryStore.Open(_folder, _log, out var problem));
        Assert.Contains(said, problem);
        Assert.True(OddPaths.StillThere(kind, DbPath));
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
    }

    [Fact]
    public void A_history_of_a_newer_game_is_left_as_it_is()
    {
        using (var store = HistoryStore.Open(_folder, _log, out _)!) store.Insert(HistoryLoopRecord.For(3));
        // Pooling is off so that disposing the connection really closes the file before the store
        // opens it again.
        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var bump = connection.CreateCommand();
            bump.CommandText = $"PRAGMA user_version = {HistoryStore.SchemaVersion + 1}";
            bump.ExecuteNonQuery();
        }
        Assert.Null(HistoryStore.Open(_folder, _log, out var problem));
        Assert.Contains("newer version", problem);
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
    }
}
