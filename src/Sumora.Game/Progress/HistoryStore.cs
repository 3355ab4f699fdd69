using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Sumora.Platform.Storage;

namespace Sumora.Game.Progress;

/// <summary>
/// The run history on disk: "history.db", a SQLite file of its own in the data folder, readable by
/// the player only. Every run is written in one transaction with its questions, so a game stopped at
/// any moment leaves the run there whole or not at all (the write-ahead log recovers the rest at the
/// next open). A file that SQLite cannot read, or whose check fails, is moved aside as
/// "history.db.damaged-TIME" (its companions with it) and a new history is begun; a path that is not
/// a regular file, or a history written by a newer game, is left alone and no history is kept.
///
/// Not thread-safe: the history's worker is its only user.
/// </summary>
public sealed class HistoryStore : IDisposable
{
    public const string FileName = "history.db";
    public const int SchemaVersion = 1;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private readonly SqliteConnection _connection;

    public string Path { get; }

    private HistoryStore(string path, SqliteConnection connection)
    {
        Path = path;
        _connection = connection;
    }

    public static string PathIn(string dataFolder) => System.IO.Path.Combine(dataFolder, FileName);

    /// <summary>
    /// Opens the history in <paramref name="dataFolder"/>, beginning one where there is none or where
    /// the one there is damaged (moved aside, logged in one line). Null, with the reason in
    /// <paramref name="problem"/>, when no history can be kept there.
    /// </summary>
    public static HistoryStore? Open(string dataFolder, ILogger log, out string problem)
    {
        var path = System.IO.Path.GetFullPath(PathIn(dataFolder));
        var store = TryOpen(path, out var damage, out problem);
        if (store != null || damage == null) return store;
        if (!KeepAside(path, damage, log, out problem)) return null;
        store = TryOpen(path, out damage, out problem);
        if (damage != null) problem = $"the history {path} begun anew cannot be used: {damage}";
        return store;
    }

    /// <summary>One try at opening: the store, or the damage found (to be moved aside), or the problem that leaves no history.</summary>
    private static HistoryStore? TryOpen(string path, out string? damage, out string problem)
    {
        damage = null;
        problem = "";
        var kind = DiskFile.KindOf(path);
        if (kind is not (PathKind.Missing or PathKind.RegularFile))
        {
            problem = $"the history path {path} is {DiskFile.Describe(kind)}, not a file";
            return null;
        }
        SqliteConnection? connection = null;
        try
        {
            if (kind == PathKind.Missing) CreateOwnerOnly(path);
            else NarrowToOwner(path);
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWrite,
                // The store holds its one connection for its lifetime; no pool keeps the file open after it.
                Pooling = false,
                DefaultTimeout = 5,
            }.ToString());
            connection.Open();
            var found = Prepare(connection);
            if (found == null) return new HistoryStore(path, connection);
            connection.Dispose();
            if (found.StartsWith(NewerPrefix, StringComparison.Ordinal)) problem = $"the history {path} is left as it is: {found}";
            else damage = found;
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            connection?.Dispose();
            damage = e.Message;
            return null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            problem = $"the history {path} cannot be opened: {e.Message}";
            return null;
        }
    }

    private const string NewerPrefix = "it was written by a newer version";

    /// <summary>Sets the journal and creates or checks the schema; the damage found, or null when the store is fit.</summary>
    private static string? Prepare(SqliteConnection connection)
    {
        Execute(connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var verdict = check.ExecuteScalar() as string;
            if (verdict != "ok") return "its check failed: " + (verdict ?? "no answer");
        }
        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version";
        var found = Convert.ToInt32(version.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (found > SchemaVersion) return $"{NewerPrefix} of the game (schema {found})";
        if (found == SchemaVersion)
        {
            using var tables = connection.CreateCommand();
            tables.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ('runs', 'questions', 'daily_tries')";
            return Convert.ToInt32(tables.ExecuteScalar(), CultureInfo.InvariantCulture) == 3 ? null : "its tables are missing";
        }
        using var transaction = connection.BeginTransaction(deferred: false);
        Execute(connection, Schema, transaction);
        Execute(connection, $"PRAGMA user_version = {SchemaVersion}", transaction);
        transaction.Commit();
        return null;
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS runs(
            id INTEGER PRIMARY KEY,
            finished_utc_ms INTEGER NOT NULL,
            utc_offset_min INTEGER NOT NULL,
            local_date TEXT NOT NULL,
            kind TEXT NOT NULL,
            mode TEXT NOT NULL,
            level INTEGER NOT NULL,
            points INTEGER NOT NULL,
            answered INTEGER NOT NULL,
            lost INTEGER NOT NULL,
            passes INTEGER NOT NULL,
            reveals INTEGER NOT NULL,
            discards INTEGER NOT NULL,
            average_answer_s REAL,
            lowest_level INTEGER NOT NULL,
            highest_level INTEGER NOT NULL,
            daily_date TEXT);
        CREATE INDEX IF NOT EXISTS runs_finished ON runs(finished_utc_ms);
        CREATE TABLE IF NOT EXISTS questions(
            run_id INTEGER NOT NULL REFERENCES runs(id) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            level INTEGER NOT NULL,
            seconds REAL NOT NULL,
            outcome INTEGER NOT NULL,
            points INTEGER NOT NULL,
            PRIMARY KEY(run_id, position)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS daily_tries(
            utc_date TEXT NOT NULL,
            mode TEXT NOT NULL,
            started_utc_ms INTEGER NOT NULL,
            PRIMARY KEY(utc_date, mode)) WITHOUT ROWID;
        """;

    /// <summary>Writes a run and its questions in one transaction; the id it was given.</summary>
    public long Insert(RunRecord run)
    {
        using var transaction = _connection.BeginTransaction(deferred: false);
        long id;
        using (var insert = _connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO runs(finished_utc_ms, utc_offset_min, local_date, kind, mode, level, points, answered, lost, passes,
                                 reveals, discards, average_answer_s, lowest_level, highest_level, daily_date)
                VALUES (@finished, @offset, @local, @kind, @mode, @level, @points, @answered, @lost, @passes,
                        @reveals, @discards, @average, @lowest, @highest, @daily)
                RETURNING id
                """;
            var p = insert.Parameters;
            p.AddWithValue("@finished", new DateTimeOffset(run.FinishedUtc, TimeSpan.Zero).ToUnixTimeMilliseconds());
            p.AddWithValue("@offset", (int)Math.Round(run.UtcOffset.TotalMinutes));
            p.AddWithValue("@local", DateText(run.LocalDate));
            p.AddWithValue("@kind", KindText(run.Kind));
            p.AddWithValue("@mode", run.Mode);
            p.AddWithValue("@level", run.Level);
            p.AddWithValue("@points", run.Points);
            p.AddWithValue("@answered", run.Answered);
            p.AddWithValue("@lost", run.Lost);
            p.AddWithValue("@passes", run.Passes);
            p.AddWithValue("@reveals", run.Reveals);
            p.AddWithValue("@discards", run.Discards);
            p.AddWithValue("@average", run.AverageAnswerSeconds is { } a ? a : DBNull.Value);
            p.AddWithValue("@lowest", run.LevelsMet.Lowest);
            p.AddWithValue("@highest", run.LevelsMet.Highest);
            p.AddWithValue("@daily", run.DailyDate is { } d ? DateText(d) : DBNull.Value);
            id = Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        if (run.Questions.Count > 0)
        {
            using var question = _connection.CreateCommand();
            question.Transaction = transaction;
            question.CommandText = "INSERT INTO questions(run_id, position, level, seconds, outcome, points) VALUES (@run, @position, @level, @seconds, @outcome, @points)";
            var run_ = question.Parameters.Add("@run", SqliteType.Integer);
            var position = question.Parameters.Add("@position", SqliteType.Integer);
            var level = question.Parameters.Add("@level", SqliteType.Integer);
            var seconds = question.Parameters.Add("@seconds", SqliteType.Real);
            var outcome = question.Parameters.Add("@outcome", SqliteType.Integer);
            var points = question.Parameters.Add("@points", SqliteType.Integer);
            run_.Value = id;
            for (var i = 0; i < run.Questions.Count; i++)
            {
                var q = run.Questions[i];
                position.Value = i;
                level.Value = q.Level;
                seconds.Value = q.Seconds;
                outcome.Value = (int)q.Outcome;
                points.Value = q.Points;
                question.ExecuteNonQuery();
            }
        }
        transaction.Commit();
        return id;
    }

    /// <summary>Marks the first try of a day's challenge in a mode; false when that day and mode were tried before.</summary>
    public bool ClaimDaily(DateOnly utcDate, string mode, DateTime startedUtc)
    {
        using var claim = _connection.CreateCommand();
        claim.CommandText = "INSERT INTO daily_tries(utc_date, mode, started_utc_ms) VALUES (@date, @mode, @started) ON CONFLICT(utc_date, mode) DO NOTHING";
        claim.Parameters.AddWithValue("@date", DateText(utcDate));
        claim.Parameters.AddWithValue("@mode", mode);
        claim.Parameters.AddWithValue("@started", new DateTimeOffset(DateTime.SpecifyKind(startedUtc, DateTimeKind.Utc)).ToUnixTimeMilliseconds());
        return claim.ExecuteNonQuery() == 1;
    }

    public List<(DateOnly Date, string Mode)> ReadDailyTries()
    {
        var tries = new List<(DateOnly, string)>();
        using var read = _connection.CreateCommand();
        read.CommandText = "SELECT utc_date, mode FROM daily_tries";
        using var reader = read.ExecuteReader();
        while (reader.Read())
            if (TryDate(reader.GetString(0), out var date)) tries.Add((date, reader.GetString(1)));
        return tries;
    }

    /// <summary>
    /// Every run, oldest first. Questions are read along for the runs <paramref name="withQuestions"/>
    /// picks (all when it is null), and left empty for the others.
    /// </summary>
    public List<RunRecord> ReadRuns(Func<RunRecord, bool>? withQuestions = null)
    {
        var runs = new List<RunRecord>();
        using (var read = _connection.CreateCommand())
        {
            read.CommandText = """
                SELECT id, finished_utc_ms, utc_offset_min, kind, mode, level, points, answered, lost, passes, reveals, discards,
                       average_answer_s, lowest_level, highest_level, daily_date
                FROM runs ORDER BY finished_utc_ms, id
                """;
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                runs.Add(new RunRecord
                {
                    Id = reader.GetInt64(0),
                    FinishedUtc = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)).UtcDateTime,
                    UtcOffset = TimeSpan.FromMinutes(reader.GetInt32(2)),
                    Kind = ParseKind(reader.GetString(3)),
                    Mode = reader.GetString(4),
                    Level = reader.GetInt32(5),
                    Points = reader.GetInt32(6),
                    Answered = reader.GetInt32(7),
                    Lost = reader.GetInt32(8),
                    Passes = reader.GetInt32(9),
                    Reveals = reader.GetInt32(10),
                    Discards = reader.GetInt32(11),
                    AverageAnswerSeconds = reader.IsDBNull(12) ? null : reader.GetDouble(12),
                    LevelsMet = (reader.GetInt32(13), reader.GetInt32(14)),
                    DailyDate = !reader.IsDBNull(15) && TryDate(reader.GetString(15), out var d) ? d : null,
                });
            }
        }
        if (runs.Count == 0) return runs;
        var wanted = new Dictionary<long, int>();
        for (var i = 0; i < runs.Count; i++)
            if (withQuestions == null || withQuestions(runs[i])) wanted[runs[i].Id] = i;
        if (wanted.Count == 0) return runs;
        var questions = new Dictionary<long, List<QuestionRecord>>();
        using (var read = _connection.CreateCommand())
        {
            read.CommandText = "SELECT run_id, level, seconds, outcome, points FROM questions ORDER BY run_id, position";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                var id = reader.GetInt64(0);
                if (!wanted.ContainsKey(id)) continue;
                if (!questions.TryGetValue(id, out var list)) questions[id] = list = new List<QuestionRecord>();
                list.Add(new QuestionRecord(reader.GetInt32(1), reader.GetDouble(2), ParseOutcome(reader.GetInt32(3)), reader.GetInt32(4)));
            }
        }
        foreach (var (id, list) in questions) runs[wanted[id]] = runs[wanted[id]] with { Questions = list };
        return runs;
    }

    /// <summary>The questions played to an end, by mode and level, over the whole history.</summary>
    public Dictionary<(string Mode, int Level), LevelTally> ReadLevelTallies()
    {
        var tallies = new Dictionary<(string, int), LevelTally>();
        using var read = _connection.CreateCommand();
        read.CommandText = """
            SELECT r.mode, q.level, COUNT(*), SUM(q.outcome = 1), TOTAL(CASE WHEN q.outcome = 1 THEN q.seconds END)
            FROM questions q JOIN runs r ON r.id = q.run_id
            WHERE q.outcome IN (0, 1)
            GROUP BY r.mode, q.level
            """;
        using var reader = read.ExecuteReader();
        while (reader.Read())
            tallies[(reader.GetString(0), reader.GetInt32(1))] = new LevelTally(reader.GetInt32(2), reader.GetInt32(3), reader.GetDouble(4));
        return tallies;
    }

    public void Dispose() => _connection.Dispose();

    public static string DateText(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static bool TryDate(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    public static string KindText(RunKind kind) => kind switch
    {
        RunKind.Ranked => "ranked",
        RunKind.Daily => "daily",
        _ => "practice",
    };

    private static RunKind ParseKind(string text) => text switch
    {
        "ranked" => RunKind.Ranked,
        "daily" => RunKind.Daily,
        _ => RunKind.Practice,
    };

    private static QuestionOutcome ParseOutcome(int value) => value switch
    {
        1 => QuestionOutcome.Solved,
        2 => QuestionOutcome.Passed,
        _ => QuestionOutcome.Lost,
    };

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    // SQLITE_CORRUPT and SQLITE_NOTADB: what is there is not a readable database.
    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    private static void CreateOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            using (File.Create(path)) { }
            return;
        }
        using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly })) { }
    }

    // SQLite gives its -wal and -shm files the database file's permissions.
    private static void NarrowToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
    }

    /// <summary>Moves the damaged file and its companions aside and logs it in one line; false (with the reason) when it could not be moved.</summary>
    private static bool KeepAside(string path, string reason, ILogger log, out string problem)
    {
        var suffix = ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, path + suffix);
            foreach (var companion in Companions)
                if (File.Exists(path + companion)) File.Move(path + companion, path + companion + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the history {path} cannot be read ({reason}) and could not be moved aside ({e.Message})";
            return false;
        }
        log.LogWarning("The run history {Path} cannot be read ({Reason}); it is kept as {Aside} and a new history is begun.", path, reason, path + suffix);
        problem = "";
        return true;
    }
}
