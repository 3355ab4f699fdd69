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

    // Every other account, in id order, from after the cursor; and how many there are in all.
    public Task<(List<(string Id, string Name)> Page, int Total)> FriendsAsync(string accountId, string? after, int limit,
        CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
        {
            var rows = new List<(string, string)>();
            await using (var page = connection.Command("SELECT id, name FROM identity_accounts WHERE id <> @self AND id > @after ORDER BY id LIMIT @limit")
                             .With("@self", accountId).With("@after", after ?? "").With("@limit", limit))
            await using (var reader = await page.ExecuteReaderAsync(cancellationToken))
                while (await reader.ReadAsync(cancellationToken))
                    rows.Add((reader.GetString(0), reader.GetString(1)));
            await using var total = connection.Command("SELECT COUNT(*) FROM identity_accounts WHERE id <> @self").With("@self", accountId);
            return (rows, (int)await total.ScalarInt64Async(cancellationToken));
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
