using Microsoft.Data.Sqlite;

namespace Sumora.Backend.Storage;

// The SQLite file behind every store. WAL lets readers run beside the one writer; writes from
// this process queue on one gate so they never spin on SQLite's busy handler, and the busy
// timeout covers a second process on the same file. synchronous=NORMAL keeps every committed
// transaction across a crash of this process (only a power loss can drop the last few).
internal sealed class BackendDatabase
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private long sequence;

    public BackendDatabase(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    public void EnsureSchema(DateTimeOffset now)
    {
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode=WAL;");
        using var transaction = connection.BeginTransaction();
        Execute(connection, Schema, transaction);
        using (var seed = connection.CreateCommand())
        {
            seed.Transaction = transaction;
            seed.CommandText = "INSERT OR IGNORE INTO statistic_periods(name, origin_ms) VALUES (@name, @origin)";
            var name = seed.Parameters.Add("@name", SqliteType.Text);
            seed.Parameters.AddWithValue("@origin", WeekCalendar.WeekStart(now).ToUnixTimeMilliseconds());
            foreach (var weekly in Sumora.Contracts.StatisticNames.Weekly)
            {
                name.Value = weekly;
                seed.ExecuteNonQuery();
            }
        }
        using (var last = connection.CreateCommand())
        {
            last.Transaction = transaction;
            last.CommandText = "SELECT COALESCE(-MIN(tiebreak), 0) FROM statistics";
            sequence = (long)last.ExecuteScalar()!;
        }
        transaction.Commit();
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, "PRAGMA synchronous=NORMAL;");
        return connection;
    }

    // Runs one write transaction at a time in this process; the work gets an open connection
    // inside BEGIN IMMEDIATE and commits only if it returns without throwing.
    // committed runs after the commit, still inside the gate.
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancellationToken,
        Action<T>? committed = null)
    {
        await writeGate.WaitAsync(cancellationToken);
        try
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction(deferred: false);
            var result = work(connection, transaction);
            transaction.Commit();
            committed?.Invoke(result);
            return result;
        }
        finally
        {
            writeGate.Release();
        }
    }

    // Reads with no write of this process in between.
    public T Exclusive<T>(Func<SqliteConnection, T> read)
    {
        writeGate.Wait();
        try
        {
            using var connection = Open();
            return read(connection);
        }
        finally
        {
            writeGate.Release();
        }
    }

    // A statistic row's tiebreak is the negated stamp of the write that reached its value, so
    // one index in plain descending order ranks higher values first and, among equal values,
    // whoever got there first. Only called inside WriteAsync, under the gate.
    public long NextTiebreak() => -++sequence;

    public static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS players(
            id TEXT PRIMARY KEY,
            title_id TEXT NOT NULL,
            identity_id TEXT UNIQUE,
            display_name TEXT,
            avatar_url TEXT,
            contact_email TEXT,
            created_ms INTEGER NOT NULL,
            last_login_ms INTEGER);
        CREATE TABLE IF NOT EXISTS sessions(
            ticket_hash BLOB PRIMARY KEY,
            player_id TEXT NOT NULL,
            expires_ms INTEGER NOT NULL) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions(expires_ms);
        CREATE TABLE IF NOT EXISTS statistics(
            player_id TEXT NOT NULL,
            name TEXT NOT NULL,
            version INTEGER NOT NULL,
            value INTEGER NOT NULL,
            tiebreak INTEGER NOT NULL,
            PRIMARY KEY(player_id, name, version)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS statistics_rank ON statistics(name, version, value, tiebreak);
        CREATE TABLE IF NOT EXISTS statistic_periods(
            name TEXT PRIMARY KEY,
            origin_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS identity_accounts(
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            email TEXT NOT NULL,
            email_key TEXT NOT NULL UNIQUE,
            password_hash BLOB NOT NULL,
            password_salt BLOB NOT NULL,
            password_iterations INTEGER NOT NULL,
            created_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS identity_tokens(
            token_hash BLOB PRIMARY KEY,
            account_id TEXT NOT NULL,
            expires_ms INTEGER NOT NULL) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS identity_tokens_expiry ON identity_tokens(expires_ms);
        CREATE TABLE IF NOT EXISTS identity_app_requests(
            request_id TEXT NOT NULL,
            recipient_id TEXT NOT NULL,
            sender_id TEXT NOT NULL,
            message TEXT NOT NULL,
            data TEXT,
            created_ms INTEGER NOT NULL,
            PRIMARY KEY(request_id, recipient_id)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS identity_app_requests_recipient ON identity_app_requests(recipient_id, created_ms);
        """;
}
