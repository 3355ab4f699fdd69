using Microsoft.Data.Sqlite;

namespace Sumora.Backend.Storage;

// Player accounts. Every statement names the player it reads or changes.
internal sealed class AccountStore(BackendDatabase database, BackendOptions options)
{
    private const string Columns = "id, title_id, identity_id, display_name, avatar_url, contact_email, created_ms, last_login_ms";

    public PlayerRow? Find(string playerId)
    {
        using var connection = database.Open();
        return Read(connection, null, "id = @key", playerId);
    }

    // Binds a login of the identity provider to its player: the existing one, or a new one when
    // allowed. Returns the row as it was before this login and whether it was created.
    public Task<(PlayerRow? Before, string? PlayerId, bool Created)> LoginAsync(string identityId, bool createAccount,
        CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) =>
        {
            var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            var existing = Read(connection, transaction, "identity_id = @key", identityId);
            if (existing is null && !createAccount)
                return ((PlayerRow?)null, (string?)null, false);

            var playerId = existing?.Id ?? Security.Secrets.NewId(8);
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = existing is null
                ? "INSERT INTO players(id, title_id, identity_id, created_ms, last_login_ms) VALUES (@player, @title, @identity, @now, @now)"
                : "UPDATE players SET last_login_ms = @now WHERE id = @player";
            command.Parameters.AddWithValue("@player", playerId);
            command.Parameters.AddWithValue("@title", options.TitleId);
            command.Parameters.AddWithValue("@identity", identityId);
            command.Parameters.AddWithValue("@now", now);
            command.ExecuteNonQuery();
            return (existing, (string?)playerId, existing is null);
        }, cancellationToken);

    public Task SetDisplayNameAsync(string playerId, string displayName, CancellationToken cancellationToken) =>
        SetAsync(playerId, "display_name", displayName, cancellationToken);

    public Task SetContactEmailAsync(string playerId, string email, CancellationToken cancellationToken) =>
        SetAsync(playerId, "contact_email", email, cancellationToken);

    public Task SetAvatarUrlAsync(string playerId, string? url, CancellationToken cancellationToken) =>
        SetAsync(playerId, "avatar_url", url, cancellationToken);

    // column is always one of the constants above, never request text.
    private Task SetAsync(string playerId, string column, string? value, CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = $"UPDATE players SET {column} = @value WHERE id = @player";
            command.Parameters.AddWithValue("@value", (object?)value ?? DBNull.Value);
            command.Parameters.AddWithValue("@player", playerId);
            return command.ExecuteNonQuery();
        }, cancellationToken);

    private static PlayerRow? Read(SqliteConnection connection, SqliteTransaction? transaction, string where, string key)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"SELECT {Columns} FROM players WHERE {where}";
        command.Parameters.AddWithValue("@key", key);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return new PlayerRow(
            reader.GetString(0), reader.GetString(1),
            reader.IsDBNull(2) ? null : reader.GetString(2),
            reader.IsDBNull(3) ? null : reader.GetString(3),
            reader.IsDBNull(4) ? null : reader.GetString(4),
            reader.IsDBNull(5) ? null : reader.GetString(5),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6)),
            reader.IsDBNull(7) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(7)));
    }
}
