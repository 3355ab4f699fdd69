using Microsoft.Data.Sqlite;
using Sumora.Backend.Protocol;
using Sumora.Backend.Security;

namespace Sumora.Backend.Storage;

internal sealed class SessionStore(BackendDatabase database, BackendOptions options)
{
    public async Task<(string Ticket, DateTimeOffset Expires)> CreateAsync(string playerId, CancellationToken cancellationToken)
    {
        var ticket = Secrets.NewToken();
        var now = options.Clock.GetUtcNow();
        var expires = now + options.SessionLifetime;
        await database.WriteAsync((connection, transaction) =>
        {
            using var purge = connection.CreateCommand();
            purge.Transaction = transaction;
            purge.CommandText = "DELETE FROM sessions WHERE expires_ms <= @now";
            purge.Parameters.AddWithValue("@now", now.ToUnixTimeMilliseconds());
            purge.ExecuteNonQuery();

            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO sessions(ticket_hash, player_id, expires_ms) VALUES (@hash, @player, @expires)";
            insert.Parameters.AddWithValue("@hash", Secrets.HashToken(ticket));
            insert.Parameters.AddWithValue("@player", playerId);
            insert.Parameters.AddWithValue("@expires", expires.ToUnixTimeMilliseconds());
            return insert.ExecuteNonQuery();
        }, cancellationToken);
        return (ticket, expires);
    }

    // The player a ticket acts for, or why it does not act for anyone.
    public Task<ClientOutcome<string>> ValidateAsync(string? ticket, CancellationToken cancellationToken)
    {
        if (!Secrets.LooksLikeToken(ticket))
            return Task.FromResult<ClientOutcome<string>>(ClientError.NotAuthenticated());
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_id, expires_ms FROM sessions WHERE ticket_hash = @hash";
        command.Parameters.AddWithValue("@hash", Secrets.HashToken(ticket!));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return Task.FromResult<ClientOutcome<string>>(ClientError.NotAuthenticated());
        if (reader.GetInt64(1) <= options.Clock.GetUtcNow().ToUnixTimeMilliseconds())
            return Task.FromResult<ClientOutcome<string>>(ClientError.InvalidSessionTicket());
        return Task.FromResult<ClientOutcome<string>>(reader.GetString(0));
    }
}
