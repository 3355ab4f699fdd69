using System.Globalization;
using Microsoft.Data.Sqlite;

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
public sealed partial class HistoryStore : IDisposable
{
    public const string FileName = "history.db";
    public const int SchemaVersion = 1;

    private readonly SqliteConnection _connection;

    public string Path { get; }

    private HistoryStore(string path, SqliteConnection connection)
    {
        Path = path;
        _connection = connection;
    }

    public static string PathIn(string dataFolder) => System.IO.Path.Combine(dataFolder, FileName);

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
    /// Every run, oldest first, with its questions when <paramref name="withQuestions"/> (only the
    /// runs of <paramref name="questionsOf"/> when given; the others' are left empty).
    /// </summary>
    public List<RunRecord> ReadRuns(bool withQuestions = true, RunKind? questionsOf = null)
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
        if (runs.Count == 0 || !withQuestions) return runs;
        var index = new Dictionary<long, int>(runs.Count);
        for (var i = 0; i < runs.Count; i++) index[runs[i].Id] = i;
        var questions = new Dictionary<long, List<QuestionRecord>>();
        using (var read = _connection.CreateCommand())
        {
            // Only the questions asked for are read: a long history holds hundreds of thousands.
            read.CommandText = questionsOf == null
                ? "SELECT run_id, level, seconds, outcome, points FROM questions ORDER BY run_id, position"
                : "SELECT q.run_id, q.level, q.seconds, q.outcome, q.points FROM questions q JOIN runs r ON r.id = q.run_id WHERE r.kind = @kind ORDER BY q.run_id, q.position";
            if (questionsOf is { } kind) read.Parameters.AddWithValue("@kind", KindText(kind));
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                var id = reader.GetInt64(0);
                if (!index.ContainsKey(id)) continue;
                if (!questions.TryGetValue(id, out var list)) questions[id] = list = new List<QuestionRecord>();
                list.Add(new QuestionRecord(reader.GetInt32(1), reader.GetDouble(2), ParseOutcome(reader.GetInt32(3)), reader.GetInt32(4)));
            }
        }
        foreach (var (id, list) in questions) runs[index[id]] = runs[index[id]] with { Questions = list };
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

}
