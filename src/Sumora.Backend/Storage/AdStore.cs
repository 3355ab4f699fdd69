using System.Data.Common;

namespace Sumora.Backend.Storage;

// Ads handed out and not yet finished, in the database so that any instance can show or pay an
// ad another one loaded. Each owner (a player, or an address for calls without one) keeps at
// most a few ads loaded and not shown: loading one more drops that owner's oldest, never anyone
// else's. Expired rows go at every load.
internal sealed class AdStore(BackendDatabase database)
{
    public sealed record Row(string Format, int DurationSeconds, DateTimeOffset Expires, DateTimeOffset? ShownAt, bool Rewarded);

    public Task AddAsync(string id, string owner, string format, int durationSeconds, DateTimeOffset now, DateTimeOffset expires,
        int keepUnshown, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await using (var purge = connection.Command("DELETE FROM ads WHERE expires_ms <= @now", transaction)
                             .With("@now", now.ToUnixTimeMilliseconds()))
                await purge.ExecuteNonQueryAsync(cancellationToken);
            await using (var insert = connection.Command("""
                             INSERT INTO ads(id, owner, format, duration_s, loaded_ms, expires_ms, shown_ms, rewarded)
                             VALUES (@id, @owner, @format, @duration, @now, @expires, NULL, 0)
                             """, transaction)
                             .With("@id", id).With("@owner", owner).With("@format", format).With("@duration", durationSeconds)
                             .With("@now", now.ToUnixTimeMilliseconds()).With("@expires", expires.ToUnixTimeMilliseconds()))
                await insert.ExecuteNonQueryAsync(cancellationToken);
            await using var evict = connection.Command("""
                    DELETE FROM ads WHERE owner = @owner AND shown_ms IS NULL AND id NOT IN (
                        SELECT id FROM ads WHERE owner = @owner AND shown_ms IS NULL ORDER BY loaded_ms DESC, id LIMIT @keep)
                    """, transaction)
                .With("@owner", owner).With("@keep", keepUnshown);
            return await evict.ExecuteNonQueryAsync(cancellationToken);
        }, cancellationToken);

    // Marks the ad shown, once, and gives it until `until` to pay; the row as it is afterwards.
    public Task<(bool Marked, Row? Row)> ShowAsync(string id, DateTimeOffset now, TimeSpan keepAfterShown, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await using (var mark = connection.Command("""
                             UPDATE ads SET shown_ms = @now, expires_ms = @now + duration_s * 1000 + @keep
                             WHERE id = @id AND shown_ms IS NULL AND expires_ms > @now
                             """, transaction)
                             .With("@id", id).With("@now", now.ToUnixTimeMilliseconds()).With("@keep", (long)keepAfterShown.TotalMilliseconds))
            {
                var marked = await mark.ExecuteNonQueryAsync(cancellationToken) == 1;
                return (marked, await FindAsync(connection, transaction, id, now, cancellationToken));
            }
        }, cancellationToken);

    // Pays the ad, once; the row as it was before.
    public Task<(bool Paid, Row? Row)> PayAsync(string id, DateTimeOffset now, Func<Row, bool> payable, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            var row = await FindAsync(connection, transaction, id, now, cancellationToken);
            if (row is null || !payable(row))
                return (false, row);
            await using var pay = connection.Command("UPDATE ads SET rewarded = 1 WHERE id = @id AND rewarded = 0", transaction).With("@id", id);
            return (await pay.ExecuteNonQueryAsync(cancellationToken) == 1, row);
        }, cancellationToken);

    private static async Task<Row?> FindAsync(DbConnection connection, DbTransaction transaction, string id, DateTimeOffset now,
        CancellationToken cancellationToken)
    {
        await using var command = connection.Command(
                "SELECT format, duration_s, expires_ms, shown_ms, rewarded FROM ads WHERE id = @id AND expires_ms > @now", transaction)
            .With("@id", id).With("@now", now.ToUnixTimeMilliseconds());
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        return new Row(reader.GetString(0), reader.GetInt32(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
            reader.NullableInt64(3) is { } shown ? DateTimeOffset.FromUnixTimeMilliseconds(shown) : null, reader.GetInt32(4) != 0);
    }
}
