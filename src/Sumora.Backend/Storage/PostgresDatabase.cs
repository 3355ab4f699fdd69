/*
 * Runs the backend's storage on PostgreSQL through one Npgsql data source, from which every
 * connection here is opened. EnsureSchemaAsync has to finish before other calls can rely on the
 * tables and the stamp sequence. WriteAsync wraps a caller's work in a transaction and repeats it
 * after a lost race, while the stamp, lock and list members supply the PostgreSQL wording for SQL
 * that is put together elsewhere. DisposeAsync ends the data source, so it comes last.
 */
using System.Data.Common;
using Npgsql;

namespace Sumora.Backend.Storage;

// PostgreSQL, for a backend shared by several instances: every instance writes at once, each
// statement keeps its own guarantees (a statistic only rises inside the upsert itself), and
// stamps come from one sequence, taken while the row is locked, so a row's stamp always grows
// with its commits. A write that lost a deadlock or a serialization race is run again.
internal sealed class PostgresDatabase(string connectionString) : BackendDatabase
{
    /// <summary>
    /// Counts the first run too: two conflicts are retried, and a third reaches the caller.
    /// </summary>
    private const int Attempts = 3;
    // Any constant shared by every instance: only one of them creates the schema at a time.
    private const long SchemaLock = 0x53554D4F5241;

    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    /// <summary>
    /// Creates the tables and seeds the periods in one transaction, so a failure or cancellation
    /// before the commit leaves neither behind. It doesn't go through WriteAsync, so a conflict
    /// here is not retried.
    /// </summary>
    public override async Task EnsureSchemaAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Must come before the schema statements. A second instance waits here until the first
        // one's transaction ends, which also releases the lock, and then finds the tables already
        // present.
        await using (var gate = connection.Command("SELECT pg_advisory_xact_lock(@key)", transaction).With("@key", SchemaLock))
            await gate.ExecuteNonQueryAsync(cancellationToken);
        await using (var schema = connection.Command(Schema, transaction))
            await schema.ExecuteNonQueryAsync(cancellationToken);
        // Needs the tables from the step above, and shares their transaction and lock, so two
        // instances can't seed at once.
        await SeedPeriodsAsync(connection, transaction, now, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await source.OpenConnectionAsync(cancellationToken);

    /// <summary>
    /// The work may run up to three times, each time on a new connection and transaction, so it
    /// must not keep results from an earlier run or have effects outside the transaction that can't
    /// be repeated.
    /// </summary>
    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken,
        Action<T>? committed = null)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var connection = await OpenAsync(cancellationToken);
                await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
                var result = await work(connection, transaction);
                await transaction.CommitAsync(cancellationToken);
                // Reached only once the commit has succeeded, so the callback never sees the
                // result of an attempt that was rolled back.
                committed?.Invoke(result);
                return result;
            }
            catch (PostgresException e) when (attempt < Attempts &&
                                              e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
            }
        }
    }

    /// <summary>
    /// Negated because rank order puts the higher tiebreak first: if two rows of equal value draw 7
    /// and then 8, they store -7 and -8, and the earlier one ranks above. The row number isn't
    /// needed, as nextval gives a new number at each call.
    /// </summary>
    public override string InsertStamp(int row) => "-nextval('statistic_stamps')";
    public override string UpdateStamp => "-nextval('statistic_stamps')";
    /// <summary>
    /// Nothing to bind, since the server computes the stamps within the statement.
    /// </summary>
    public override void BindStamps(DbCommand command, int rows) { }
    /// <summary>
    /// Starts with a space so it can be appended directly to a SELECT; the rows stay locked until
    /// the transaction ends.
    /// </summary>
    public override string LockRows => " FOR UPDATE";

    /// <summary>
    /// Binds the whole list as one array parameter, so the SQL text is the same for any number of
    /// values. An empty list is valid and matches no row. The column and the parameter name go into
    /// the text as they are, so both must come from code, and the name has to carry its @ prefix.
    /// </summary>
    public override string InList(DbCommand command, string column, string name, IReadOnlyList<string> values)
    {
        command.With(name, values.ToArray());
        return $"{column} = ANY({name})";
    }

    public override ValueTask DisposeAsync() => source.DisposeAsync();

    /// <summary>
    /// Every statement is skipped when its object exists, so it can run at each start. For the same
    /// reason, editing a column here doesn't change a table that is already there.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS players(
            id TEXT PRIMARY KEY,
            title_id TEXT NOT NULL,
            identity_id TEXT UNIQUE,
            display_name TEXT,
            avatar_url TEXT,
            contact_email TEXT,
            created_ms BIGINT NOT NULL,
            last_login_ms BIGINT);
        CREATE TABLE IF NOT EXISTS sessions(
            ticket_hash BYTEA PRIMARY KEY,
            player_id TEXT NOT NULL,
            expires_ms BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions(expires_ms);
        CREATE TABLE IF NOT EXISTS statistics(
            player_id TEXT NOT NULL,
            name TEXT NOT NULL,
            version INTEGER NOT NULL,
            value BIGINT NOT NULL,
            tiebreak BIGINT NOT NULL,
            PRIMARY KEY(player_id, name, version));
        CREATE INDEX IF NOT EXISTS statistics_rank ON statistics(name, version, value, tiebreak);
        CREATE SEQUENCE IF NOT EXISTS statistic_stamps;
        CREATE TABLE IF NOT EXISTS statistic_periods(
            name TEXT PRIMARY KEY,
            origin_ms BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS identity_accounts(
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            email TEXT NOT NULL,
            email_key TEXT NOT NULL UNIQUE,
            password_hash BYTEA NOT NULL,
            password_salt BYTEA NOT NULL,
            password_iterations INTEGER NOT NULL,
            created_ms BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS identity_tokens(
            token_hash BYTEA PRIMARY KEY,
            account_id TEXT NOT NULL,
            expires_ms BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS identity_tokens_expiry ON identity_tokens(expires_ms);
        CREATE TABLE IF NOT EXISTS identity_app_requests(
            request_id TEXT NOT NULL,
            recipient_id TEXT NOT NULL,
            sender_id TEXT NOT NULL,
            message TEXT NOT NULL,
            data TEXT,
            created_ms BIGINT NOT NULL,
            PRIMARY KEY(request_id, recipient_id));
        CREATE INDEX IF NOT EXISTS identity_app_requests_recipient ON identity_app_requests(recipient_id, created_ms);
        CREATE TABLE IF NOT EXISTS identity_handles(
            account_id TEXT PRIMARY KEY,
            friend_code TEXT NOT NULL UNIQUE,
            name_key TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS identity_handles_name ON identity_handles(name_key);
        CREATE TABLE IF NOT EXISTS identity_friends(
            account_id TEXT NOT NULL,
            friend_id TEXT NOT NULL,
            created_ms BIGINT NOT NULL,
            PRIMARY KEY(account_id, friend_id));
        CREATE TABLE IF NOT EXISTS identity_friend_requests(
            sender_id TEXT NOT NULL,
            recipient_id TEXT NOT NULL,
            created_ms BIGINT NOT NULL,
            PRIMARY KEY(sender_id, recipient_id));
        CREATE INDEX IF NOT EXISTS identity_friend_requests_recipient ON identity_friend_requests(recipient_id, created_ms);
        CREATE TABLE IF NOT EXISTS identity_friend_holds(
            sender_id TEXT NOT NULL,
            recipient_id TEXT NOT NULL,
            until_ms BIGINT NOT NULL,
            PRIMARY KEY(sender_id, recipient_id));
        CREATE TABLE IF NOT EXISTS identity_friend_quota(
            account_id TEXT NOT NULL,
            day BIGINT NOT NULL,
            sent INTEGER NOT NULL,
            PRIMARY KEY(account_id, day));
        CREATE TABLE IF NOT EXISTS player_friends(
            player_id TEXT PRIMARY KEY,
            friend_ids TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS ads(
            id TEXT PRIMARY KEY,
            owner TEXT NOT NULL,
            format TEXT NOT NULL,
            duration_s INTEGER NOT NULL,
            loaded_ms BIGINT NOT NULL,
            expires_ms BIGINT NOT NULL,
            shown_ms BIGINT,
            rewarded INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS ads_owner ON ads(owner, shown_ms, loaded_ms);
        CREATE INDEX IF NOT EXISTS ads_expiry ON ads(expires_ms);
        """;
}
