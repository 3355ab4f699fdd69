using System.Data.Common;

namespace Sumora.Backend.Storage;

// The database behind every store: SQLite (one process owns the file, the embedded default) or
// PostgreSQL (shared by several instances behind a load balancer). The stores write their SQL
// once for both; what differs — the schema's types, how a write transaction is entered and
// where a statistic row's stamp comes from — lives in the two subclasses.
internal abstract class BackendDatabase : IAsyncDisposable
{
    public abstract Task EnsureSchemaAsync(DateTimeOffset now, CancellationToken cancellationToken);

    public abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    // Runs the work in one write transaction and commits it only if the work returns without
    // throwing; committed runs after the commit (on SQLite still inside this process's write gate).
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken,
        Action<T>? committed = null);

    // A statistic row's tiebreak is the negated stamp of the write that reached its value, so one
    // index in plain descending order ranks higher values first and, among equal values, whoever
    // got there first. These give the SQL of the stamp of row i of an insert, and of a row that
    // an upsert updates; BindStamps fills what that SQL needs.
    public abstract string InsertStamp(int row);
    public abstract string UpdateStamp { get; }
    public abstract void BindStamps(DbCommand command, int rows);

    // Appended to a SELECT of rows a write transaction is about to change together, so that two
    // such transactions on the same rows run one after the other. SQLite needs nothing: its write
    // transactions never run at once.
    public abstract string LockRows { get; }

    // "column IN (...)" for a list of texts bound to the command under the given name: one array
    // parameter on PostgreSQL, one parameter per text on SQLite, which has no arrays.
    public abstract string InList(DbCommand command, string column, string name, IReadOnlyList<string> values);

    public abstract ValueTask DisposeAsync();

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await read(connection);
    }

    private const string SeedPeriod =
        "INSERT INTO statistic_periods(name, origin_ms) VALUES (@name, @origin) ON CONFLICT(name) DO NOTHING";

    protected static async Task SeedPeriodsAsync(DbConnection connection, DbTransaction transaction, DateTimeOffset now,
        CancellationToken cancellationToken)
    {
        var periods = Sumora.Contracts.StatisticNames.Weekly.Select(name => (name, WeekCalendar.WeekStart(now)))
            .Concat(Sumora.Contracts.StatisticNames.Daily.Select(name => (name, DayCalendar.DayStart(now))));
        foreach (var (name, origin) in periods)
        {
            await using var seed = connection.Command(SeedPeriod, transaction)
                .With("@name", name)
                .With("@origin", origin.ToUnixTimeMilliseconds());
            await seed.ExecuteNonQueryAsync(cancellationToken);
        }
    }
}
