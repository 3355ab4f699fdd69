using System.Globalization;
using Sumora.Backend.Protocol;
using Sumora.Backend.Security;

namespace Sumora.Backend.Storage;

// Session tickets. A ticket begins with its expiry time (hexadecimal Unix seconds) before the
// random part, so an expired ticket is told apart from an unknown one also after its row was
// purged: expired always answers InvalidSessionTicket, whatever was cleaned up meanwhile. The
// prefix only ever turns a refusal into another refusal; only the stored hash admits a ticket.
internal sealed class SessionStore(BackendDatabase database, BackendOptions options)
{
    public async Task<(string Ticket, DateTimeOffset Expires)> CreateAsync(string playerId, CancellationToken cancellationToken)
    {
        var now = options.Clock.GetUtcNow();
        var expires = now + options.SessionLifetime;
        var ticket = expires.ToUnixTimeSeconds().ToString("X", CultureInfo.InvariantCulture) + "-" + Secrets.NewToken();
        await database.WriteAsync(async (connection, transaction) =>
        {
            await using (var purge = connection.Command("DELETE FROM sessions WHERE expires_ms <= @now", transaction)
                             .With("@now", now.ToUnixTimeMilliseconds()))
                await purge.ExecuteNonQueryAsync(cancellationToken);
            await using var insert = connection.Command(
                    "INSERT INTO sessions(ticket_hash, player_id, expires_ms) VALUES (@hash, @player, @expires)", transaction)
                .With("@hash", Secrets.HashToken(ticket)).With("@player", playerId).With("@expires", expires.ToUnixTimeMilliseconds());
            return await insert.ExecuteNonQueryAsync(cancellationToken);
        }, cancellationToken);
        return (ticket, expires);
    }

    // The player a ticket acts for, or why it does not act for anyone.
    public async Task<ClientOutcome<string>> ValidateAsync(string? ticket, CancellationToken cancellationToken)
    {
        if (!Secrets.LooksLikeToken(ticket))
            return ClientError.NotAuthenticated();
        var now = options.Clock.GetUtcNow();
        var row = await database.ReadAsync(async connection =>
        {
            await using var command = connection.Command("SELECT player_id, expires_ms FROM sessions WHERE ticket_hash = @hash")
                .With("@hash", Secrets.HashToken(ticket!));
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            return await reader.ReadAsync(cancellationToken) ? (reader.GetString(0), reader.GetInt64(1)) : ((string, long)?)null;
        }, cancellationToken);
        if (row is not { } found)
            return ExpiryOf(ticket!) is { } expiry && expiry <= now ? ClientError.InvalidSessionTicket() : ClientError.NotAuthenticated();
        if (found.Item2 <= now.ToUnixTimeMilliseconds())
            return ClientError.InvalidSessionTicket();
        return found.Item1;
    }

    private static DateTimeOffset? ExpiryOf(string ticket)
    {
        var dash = ticket.IndexOf('-');
        return dash is > 0 and <= 12 &&
               long.TryParse(ticket.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var seconds) &&
               seconds is >= 0 and < 253402300800
            ? DateTimeOffset.FromUnixTimeSeconds(seconds)
            : null;
    }
}
