/*
 * Keeps accounts, access tokens and app requests in the identity tables, with writes going through
 * the database's WriteAsync and lookups through ReadAsync. An account is created together with its
 * friend code, then found by e-mail, by id or by a token issued for it. Tokens are stored only as
 * hashes, so a presented token is hashed again to find its account. Times are stored as Unix
 * milliseconds from the clock in the options, which also decides when a token has expired.
 */
using System.Data.Common;
using Sumora.Backend.Security;

namespace Sumora.Backend.Storage;

// Accounts and access tokens of the local identity provider.
internal sealed class IdentityStore(BackendDatabase database, BackendOptions options)
{
    /// <summary>
    /// ReadAsync picks these columns by position, so a change of order or number here must be made
    /// there too.
    /// </summary>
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
        // The iteration count stored comes from the options, not from the caller, so the hash
        // passed in must have been made with that same setting.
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
            // On a conflict nothing is inserted and the count is 0, so no friend code is drawn for
            // an id that has no account.
            if (await command.ExecuteNonQueryAsync(cancellationToken) != 1)
                return false;
            // Runs in the same transaction as the account's insert, so the account and its handle
            // are written as one unit.
            await HandleStore.AddAsync(connection, transaction, id, name, cancellationToken);
            return true;
        }, cancellationToken);
        // Read by e-mail rather than by the new id: when another request won, this is the winner's
        // row, with its name and password hash instead of those passed in. Callers must look at
        // Created before treating the account as theirs.
        return ((await FindByEmailAsync(email, cancellationToken))!, created);
    }

    /// <summary>
    /// Returns the token in clear, which is the only time it can be had, since the table receives
    /// just its hash.
    /// </summary>
    public async Task<(string Token, DateTimeOffset Expires)> IssueTokenAsync(string accountId, CancellationToken cancellationToken)
    {
        var token = Secrets.NewToken();
        var now = options.Clock.GetUtcNow();
        var expires = now + options.AccessTokenLifetime;
        await database.WriteAsync(async (connection, transaction) =>
        {
            // Each issue also clears the expired tokens of all accounts. The bound is the
            // complement of the one in FindByTokenAsync: a token whose expiry equals the current
            // millisecond is already dead in both.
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
        // Turns away null or malformed text without a database read; the hashing below relies on
        // the token not being null.
        if (!Secrets.LooksLikeToken(token))
            return null;
        var accountId = await database.ReadAsync(async connection =>
        {
            await using var command = connection.Command("SELECT account_id FROM identity_tokens WHERE token_hash = @hash AND expires_ms > @now")
                .With("@hash", Secrets.HashToken(token!)).With("@now", options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            return await command.ExecuteScalarAsync(cancellationToken) as string;
        }, cancellationToken);
        // A second read fetches the account, so the result is also null when the token's account
        // has no row.
        return accountId is null ? null : await FindAsync(accountId, cancellationToken);
    }

    // One app request, kept once for each recipient.
    public async Task<string> SendAppRequestAsync(string senderId, IReadOnlyCollection<string> recipients, string message, string? data,
        CancellationToken cancellationToken)
    {
        // One id is shared by all the recipients' rows, so a row is identified by request and
        // recipient together. With no recipients nothing is stored, yet an id is still returned.
        var requestId = NewAccountId();
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await database.WriteAsync(async (connection, transaction) =>
        {
            // The command is built once and run for each recipient; the empty recipient only
            // creates the parameter that the loop sets before every run.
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
            // The inner join leaves out requests whose sender has no account row. Requests made in
            // the same millisecond are ordered by id, so the limit cuts at a repeatable place.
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

    // Removes a request the recipient has seen; false when the recipient has no such request.
    public async Task<bool> DismissAppRequestAsync(string recipientId, string requestId, CancellationToken cancellationToken) =>
        await database.WriteAsync(async (connection, transaction) =>
        {
            // Matching the recipient as well leaves the other recipients' copies of the same
            // request in place.
            await using var delete = connection.Command("DELETE FROM identity_app_requests WHERE request_id = @request AND recipient_id = @recipient",
                transaction).With("@request", requestId).With("@recipient", recipientId);
            return await delete.ExecuteNonQueryAsync(cancellationToken);
        }, cancellationToken) > 0;

    // Numeric ids in the style of the social network's user ids.
    private static string NewAccountId()
    {
        Span<byte> bytes = stackalloc byte[8];
        System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
        // The remainder is 0 to 8,999,999,999,999,999 and the addition lifts it to 16 digits with
        // no leading zero: a draw of 9,000,000,000,000,005 leaves 5 and gives "1000000000000005".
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
