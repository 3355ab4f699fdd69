/*
 * Reads and updates rows of the players table through the database's ReadAsync and WriteAsync,
 * which hand each statement its connection. LoginAsync looks a player up by identity, inserts one
 * if allowed, and otherwise stamps the login time, all on one transaction. The public setters
 * share SetAsync, which changes a single column. ReadAsync turns a row into a PlayerRow for
 * lookups by id and by identity alike.
 */
using System.Data.Common;

namespace Sumora.Backend.Storage;

// Player accounts. Every statement names the player it reads or changes.
internal sealed class AccountStore(BackendDatabase database, BackendOptions options)
{
    /// <summary>
    /// ReadAsync picks these up by position, so a column added, removed or moved here needs the
    /// same change in its ordinals.
    /// </summary>
    private const string Columns = "id, title_id, identity_id, display_name, avatar_url, contact_email, created_ms, last_login_ms";

    public Task<PlayerRow?> FindAsync(string playerId, CancellationToken cancellationToken) =>
        database.ReadAsync(connection => ReadAsync(connection, null, "id = @key", playerId, cancellationToken), cancellationToken);

    // Binds a login of the identity provider to its player: the existing one, or a new one when
    // allowed. Returns the row as it was before this login and whether it was created. Two
    // instances creating the same player at once end with one row: the loser finds the winner's.
    public Task<(PlayerRow? Before, string? PlayerId, bool Created)> LoginAsync(string identityId, bool createAccount,
        CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            // One reading of the clock serves the whole login, so a new player's created_ms and
            // last_login_ms are equal.
            var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            var existing = await ReadAsync(connection, transaction, "identity_id = @key", identityId, cancellationToken);
            if (existing is null)
            {
                // A null PlayerId tells the caller that no player exists and none was made;
                // nothing has been written.
                if (!createAccount)
                    return ((PlayerRow?)null, (string?)null, false);
                // 8 random bytes, written as 16 hex characters.
                var playerId = Security.Secrets.NewId(8);
                await using var insert = connection.Command("""
                    INSERT INTO players(id, title_id, identity_id, created_ms, last_login_ms) VALUES (@player, @title, @identity, @now, @now)
                    ON CONFLICT(identity_id) DO NOTHING
                    """, transaction)
                    .With("@player", playerId).With("@title", options.TitleId).With("@identity", identityId).With("@now", now);
                // One affected row means this call created the player; zero means the conflict
                // clause skipped the insert because identity_id was already taken.
                if (await insert.ExecuteNonQueryAsync(cancellationToken) == 1)
                {
                    // Gets the same transaction as the insert, so the linking works with the
                    // player row just added.
                    await FriendStore.LinkNewPlayerAsync(database, connection, transaction, playerId, identityId, cancellationToken);
                    return (null, playerId, true);
                }
                existing = await ReadAsync(connection, transaction, "identity_id = @key", identityId, cancellationToken);
                if (existing is null)
                    throw new InvalidOperationException("The player bound to this identity vanished during its login.");
            }
            await using var update = connection.Command("UPDATE players SET last_login_ms = @now WHERE id = @player", transaction)
                .With("@now", now).With("@player", existing.Id);
            await update.ExecuteNonQueryAsync(cancellationToken);
            // existing was read before the update, so it still carries the previous login time,
            // not the one just stored.
            return (existing, (string?)existing.Id, false);
        }, cancellationToken);

    public Task SetDisplayNameAsync(string playerId, string displayName, CancellationToken cancellationToken) =>
        SetAsync(playerId, "display_name", displayName, cancellationToken);

    public Task SetContactEmailAsync(string playerId, string email, CancellationToken cancellationToken) =>
        SetAsync(playerId, "contact_email", email, cancellationToken);

    public Task SetAvatarUrlAsync(string playerId, string? url, CancellationToken cancellationToken) =>
        SetAsync(playerId, "avatar_url", url, cancellationToken);

    // column is always one of the constants above, never request text.
    private Task SetAsync(string playerId, string column, string? value, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            // SQL cannot take a column name as a parameter, so it goes into the text, while value
            // and id stay parameters. An id that matches no player changes nothing and raises no
            // error.
            await using var command = connection.Command($"UPDATE players SET {column} = @value WHERE id = @player", transaction)
                .With("@value", value).With("@player", playerId);
            return await command.ExecuteNonQueryAsync(cancellationToken);
        }, cancellationToken);

    private static async Task<PlayerRow?> ReadAsync(DbConnection connection, DbTransaction? transaction, string where, string key,
        CancellationToken cancellationToken)
    {
        await using var command = connection.Command($"SELECT {Columns} FROM players WHERE {where}", transaction).With("@key", key);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        return new PlayerRow(
            reader.GetString(0), reader.GetString(1), reader.NullableString(2), reader.NullableString(3),
            reader.NullableString(4), reader.NullableString(5),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6)),
            reader.NullableInt64(7) is { } last ? DateTimeOffset.FromUnixTimeMilliseconds(last) : null);
    }
}
