using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Sumora.Backend.Storage;

// The SQLite file: the embedded default, owned by one process. WAL lets readers run beside the
// one writer; writes from this process queue on one gate so they never spin on SQLite's busy
// handler, and the busy timeout covers a second process on the same file. synchronous=NORMAL on
// the writing connection keeps every committed transaction across a crash of this process (only
// a power loss can drop the last few). The file is made readable by its owner only before SQLite first opens it;
// SQLite gives its -wal and -shm files the database file's permissions.
internal sealed class SqliteDatabase : BackendDatabase
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private long sequence;

    public SqliteDatabase(string path)
    {
        var full = Path.GetFullPath(path);
        PrepareFile(full);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    // A missing folder is made for the owner only; an existing one is the operator's and is left
    // as it is. The database and its companions are narrowed to the owner, also when an earlier
    // version of this service made them readable by others.
    private static void PrepareFile(string path)
    {
        var directory = Path.GetDirectoryName(path);
        if (OperatingSystem.IsWindows())
        {
            if (!string.IsNullOrEmpty(directory))
                Directory.CreateDirectory(directory);
            return;
        }
        if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
            Directory.CreateDirectory(directory, OwnerFolder);
        if (!File.Exists(path))
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerFile }))
            {
            }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~OwnerFile) != 0)
                File.SetUnixFileMode(file, OwnerFile);
    }

    public override async Task EnsureSchemaAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using (var wal = connection.Command("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;"))
            await wal.ExecuteNonQueryAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using (var schema = connection.Command(Schema, transaction))
            await schema.ExecuteNonQueryAsync(cancellationToken);
        await SeedPeriodsAsync(connection, transaction, now, cancellationToken);
        await using (var last = connection.Command("SELECT COALESCE(-MIN(tiebreak), 0) FROM statistics", transaction))
            sequence = await last.ScalarInt64Async(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    // One write transaction at a time in this process, entered with BEGIN IMMEDIATE. The
    // durability setting belongs to the connection and matters only where it commits, so it is
    // set here, before each write, and not on every read.
    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken,
        Action<T>? committed = null)
    {
        await writeGate.WaitAsync(cancellationToken);
        try
        {
            await using var connection = (SqliteConnection)await OpenAsync(cancellationToken);
            await using (var pragma = connection.Command("PRAGMA synchronous=NORMAL;"))
                await pragma.ExecuteNonQueryAsync(cancellationToken);
            await using var transaction = connection.BeginTransaction(deferred: false);
            var result = await work(connection, transaction);
            await transaction.CommitAsync(cancellationToken);
            committed?.Invoke(result);
            return result;
        }
        finally
        {
            writeGate.Release();
        }
    }

    // Reads with no write of this process in between.
    public async Task<T> ExclusiveAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken cancellationToken)
    {
        await writeGate.WaitAsync(cancellationToken);
        try
        {
            await using var connection = await OpenAsync(cancellationToken);
            return await read(connection);
        }
        finally
        {
            writeGate.Release();
        }
    }

    // Stamps come from this process's counter: only called inside WriteAsync, under the gate.
    public override string InsertStamp(int row) => "@stamp" + row;
    public override string UpdateStamp => "excluded.tiebreak";

    public override void BindStamps(DbCommand command, int rows)
    {
        for (var row = 0; row < rows; row++)
            command.With("@stamp" + row, -++sequence);
    }

    public override string LockRows => "";

    public override string InList(DbCommand command, string column, string name, IReadOnlyList<string> values)
    {
        for (var i = 0; i < values.Count; i++)
            command.With(name + i.ToString(System.Globalization.CultureInfo.InvariantCulture), values[i]);
        return values.Count == 0 ? "0 = 1" : $"{column} IN ({string.Join(", ", values.Select((_, i) => name + i.ToString(System.Globalization.CultureInfo.InvariantCulture)))})";
    }

    // A stopped service lets go of its file: the idle connections of its own pool are closed
    // (which checkpoints the log into the file); other databases' pools in the process are theirs.
    public override ValueTask DisposeAsync()
    {
        using (var connection = new SqliteConnection(connectionString))
            SqliteConnection.ClearPool(connection);
        writeGate.Dispose();
        return ValueTask.CompletedTask;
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
        CREATE TABLE IF NOT EXISTS identity_handles(
            account_id TEXT PRIMARY KEY,
            friend_code TEXT NOT NULL UNIQUE,
            name_key TEXT NOT NULL) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS identity_handles_name ON identity_handles(name_key);
        CREATE TABLE IF NOT EXISTS identity_friends(
            account_id TEXT NOT NULL,
            friend_id TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            PRIMARY KEY(account_id, friend_id)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS identity_friend_requests(
            sender_id TEXT NOT NULL,
            recipient_id TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            PRIMARY KEY(sender_id, recipient_id)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS identity_friend_requests_recipient ON identity_friend_requests(recipient_id, created_ms);
        CREATE TABLE IF NOT EXISTS identity_friend_holds(
            sender_id TEXT NOT NULL,
            recipient_id TEXT NOT NULL,
            until_ms INTEGER NOT NULL,
            PRIMARY KEY(sender_id, recipient_id)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS identity_friend_quota(
            account_id TEXT NOT NULL,
            day INTEGER NOT NULL,
            sent INTEGER NOT NULL,
            PRIMARY KEY(account_id, day)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS player_friends(
            player_id TEXT PRIMARY KEY,
            friend_ids TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS ads(
            id TEXT PRIMARY KEY,
            owner TEXT NOT NULL,
            format TEXT NOT NULL,
            duration_s INTEGER NOT NULL,
            loaded_ms INTEGER NOT NULL,
            expires_ms INTEGER NOT NULL,
            shown_ms INTEGER,
            rewarded INTEGER NOT NULL DEFAULT 0) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS ads_owner ON ads(owner, shown_ms, loaded_ms);
        CREATE INDEX IF NOT EXISTS ads_expiry ON ads(expires_ms);
        """;
}
