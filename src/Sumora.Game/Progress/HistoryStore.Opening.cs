using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Sumora.Platform.Storage;

namespace Sumora.Game.Progress;

// Opening the history: the file made for the player only, its journal and schema, its check, and a
// damaged file moved aside for a new history.
public sealed partial class HistoryStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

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
