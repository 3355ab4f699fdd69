using System.Data.Common;
using Sumora.Backend.Security;

namespace Sumora.Backend.Storage;

// Accounts and access tokens of the local identity provider.
internal sealed class IdentityStore(BackendDatabase database, BackendOptions options)
{
    private const string Columns = "id, name, email, password_hash, password_salt, password_iterations, created_ms";

    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    public Task<IdentityAccountRow?> FindByEmailAsync(string email, CancellationToken cancellationToken) =>
        ReadAsync("email_key = @key", EmailKey(email), cancellationToken);

    public Task<IdentityAccountRow?> FindAsync(string accountId, CancellationToken cancellationToken) =>
        ReadAsync("id = @key", accountId, cancellationToken);

    // Creates the account unless one with the same e-mail got there first; returns the row
    // that holds the e-mail afterwards and whether it is the new one.
    public async Task<(IdentityAccountRow Account, bool Created)> CreateAsync(string name, string email, byte[] hash, byte[] salt,
        CancellationToken cancellationToken)
    {
        var id = NewAccountId();
        var created = await database.WriteAsync(async (connection, transaction) =>
        {
            await using var command = connection.Command("""
                INSERT INTO identity_accounts(id, name, email, email_key, password_hash, password_salt, password_iterations, created_ms)
                VALUES (@id, @name, @email, @key, @hash, @salt, @iterations, @now)
                ON CONFLICT DO NOTHING
                """, transaction)
                .With("@id", id).With("@name", name).With("@email", email.Trim()).With("@key", EmailKey(email))
                .With("@hash", hash).With("@salt", salt).With("@iterations", options.PasswordIterations)
                .With("@now", options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
        }, cancellationToken);
        return ((await FindByEmailAsync(email, cancellationToken))!, created);
    }

    public async Task<(string Token, DateTimeOffset Expires)> IssueTokenAsync(string accountId, CancellationToken cancellationToken)
    {
        var token = Secrets.NewToken();
        var now = options.Clock.GetUtcNow();
        var expires = now + options.AccessTokenLifetime;
        await database.WriteAsync(async (connection, transaction) =>
        {
            await using (var purge = connection.Command("DELETE FROM identity_tokens WHERE expires_ms <= @now", transaction)
                             .With("@now", now.ToUnixTimeMilliseconds()))
                await purge.ExecuteNonQueryAsync(cancellationToken);
            await using var insert = connection.Command(
                    "INSERT INTO identity_tokens(token_hash, account_id, expires_ms) VALUES (@hash, @account, @expires)", transaction)
                .With("@hash", Secrets.HashToken(token)).With("@account", accountId).With("@expires", expires.ToUnixTimeMilliseconds());
            return await insert.ExecuteNonQueryAsync(cancellationToken);
        }, cancellationToken);
        return (token, expires);
    }

    // The account an unexpired token belongs to.
    public async Task<IdentityAccountRow?> FindByTokenAsync(string? token, CancellationToken cancellationToken)
    {
        if (!Secrets.LooksLikeToken(token))
            return null;
        var accountId = await database.ReadAsync(async connection =>
        {
            await using var command = connection.Command("SELECT account_id FROM identity_tokens WHERE token_hash = @hash AND expires_ms > @now")
                .With("@hash", Secrets.HashToken(token!)).With("@now", options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            return await command.ExecuteScalarAsync(cancellationToken) as string;
        }, cancellationToken);
        return accountId is null ? null : await FindAsync(accountId, cancellationToken);
    }

    // Who counts as a player's friend, in one place: for now every other account of this backend.
    private const string FriendsOfSelf = "SELECT id FROM identity_accounts WHERE id <> @self";

    // The player's friends, in id order, from after the cursor; and how many there are in all.
    public Task<(List<(string Id, string Name)> Page, int Total)> FriendsAsync(string accountId, string? after, int limit,
        CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
        {
            var rows = new List<(string, string)>();
            await using (var page = connection.Command($"SELECT id, name FROM identity_accounts WHERE id IN ({FriendsOfSelf}) AND id > @after ORDER BY id LIMIT @limit")
                             .With("@self", accountId).With("@after", after ?? "").With("@limit", limit))
            await using (var reader = await page.ExecuteReaderAsync(cancellationToken))
                while (await reader.ReadAsync(cancellationToken))
                    rows.Add((reader.GetString(0), reader.GetString(1)));
            await using var total = connection.Command($"SELECT COUNT(*) FROM ({FriendsOfSelf}) AS friends").With("@self", accountId);
            return (rows, (int)await total.ScalarInt64Async(cancellationToken));
        }, cancellationToken);

    // Those of the ids that are not the player's friends.
    public Task<List<string>> NotFriendsAsync(string accountId, IReadOnlyCollection<string> ids, CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
        {
            await using var command = connection.Command($"SELECT COUNT(*) FROM ({FriendsOfSelf}) AS friends WHERE friends.id = @other")
                .With("@self", accountId).With("@other", "");
            var strangers = new List<string>();
            foreach (var id in ids)
            {
                command.Set("@other", id);
                if (await command.ScalarInt64Async(cancellationToken) == 0)
                    strangers.Add(id);
            }
            return strangers;
        }, cancellationToken);

    // One app request, kept once for each recipient.
    public async Task<string> SendAppRequestAsync(string senderId, IReadOnlyCollection<string> recipients, string message, string? data,
        CancellationToken cancellationToken)
    {
        var requestId = NewAccountId();
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await database.WriteAsync(async (connection, transaction) =>
        {
            await using var insert = connection.Command("""
                INSERT INTO identity_app_requests(request_id, recipient_id, sender_id, message, data, created_ms)
                VALUES (@request, @recipient, @sender, @message, @data, @now)
                """, transaction)
                .With("@request", requestId).With("@recipient", "").With("@sender", senderId)
                .With("@message", message).With("@data", data).With("@now", now);
            foreach (var id in recipients)
            {
                insert.Set("@recipient", id);
                await insert.ExecuteNonQueryAsync(cancellationToken);
            }
            return recipients.Count;
        }, cancellationToken);
        return requestId;
    }

    // The requests a player has received, newest first.
    public Task<List<ReceivedAppRequestRow>> AppRequestsForAsync(string recipientId, int limit, CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
        {
            await using var command = connection.Command("""
                SELECT r.request_id, r.sender_id, a.name, r.message, r.data, r.created_ms FROM identity_app_requests r
                JOIN identity_accounts a ON a.id = r.sender_id
                WHERE r.recipient_id = @recipient ORDER BY r.created_ms DESC, r.request_id LIMIT @limit
                """).With("@recipient", recipientId).With("@limit", limit);
            var rows = new List<ReceivedAppRequestRow>();
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                rows.Add(new ReceivedAppRequestRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                    reader.NullableString(4), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5))));
            return rows;
        }, cancellationToken);

    // Numeric ids in the style of the social network's user ids.
    private static string NewAccountId()
    {
        Span<byte> bytes = stackalloc byte[8];
        System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
        var number = BitConverter.ToUInt64(bytes) % 9_000_000_000_000_000UL + 1_000_000_000_000_000UL;
        return number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private Task<IdentityAccountRow?> ReadAsync(string where, string key, CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
        {
            await using var command = connection.Command($"SELECT {Columns} FROM identity_accounts WHERE {where}").With("@key", key);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            if (!await reader.ReadAsync(cancellationToken))
                return null;
            return new IdentityAccountRow(reader.GetString(0), reader.GetString(1), reader.GetString(2),
                (byte[])reader[3], (byte[])reader[4], reader.GetInt32(5),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6)));
        }, cancellationToken);
}
