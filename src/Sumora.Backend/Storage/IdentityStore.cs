using Microsoft.Data.Sqlite;
using Sumora.Backend.Security;

namespace Sumora.Backend.Storage;

// Accounts and access tokens of the local identity provider.
internal sealed class IdentityStore(BackendDatabase database, BackendOptions options)
{
    private const string Columns = "id, name, email, password_hash, password_salt, password_iterations, created_ms";

    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    public IdentityAccountRow? FindByEmail(string email) => Read("email_key = @key", EmailKey(email));

    public IdentityAccountRow? Find(string accountId) => Read("id = @key", accountId);

    // Creates the account unless one with the same e-mail got there first; returns the row
    // that holds the e-mail afterwards and whether it is the new one.
    public async Task<(IdentityAccountRow Account, bool Created)> CreateAsync(string name, string email, string password,
        CancellationToken cancellationToken)
    {
        var (hash, salt) = Secrets.HashPassword(password, options.PasswordIterations);
        var id = NewAccountId();
        var created = await database.WriteAsync((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT OR IGNORE INTO identity_accounts(id, name, email, email_key, password_hash, password_salt, password_iterations, created_ms)
                VALUES (@id, @name, @email, @key, @hash, @salt, @iterations, @now)
                """;
            command.Parameters.AddWithValue("@id", id);
            command.Parameters.AddWithValue("@name", name);
            command.Parameters.AddWithValue("@email", email.Trim());
            command.Parameters.AddWithValue("@key", EmailKey(email));
            command.Parameters.AddWithValue("@hash", hash);
            command.Parameters.AddWithValue("@salt", salt);
            command.Parameters.AddWithValue("@iterations", options.PasswordIterations);
            command.Parameters.AddWithValue("@now", options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            return command.ExecuteNonQuery() == 1;
        }, cancellationToken);
        return (FindByEmail(email)!, created);
    }

    public async Task<(string Token, DateTimeOffset Expires)> IssueTokenAsync(string accountId, CancellationToken cancellationToken)
    {
        var token = Secrets.NewToken();
        var now = options.Clock.GetUtcNow();
        var expires = now + options.AccessTokenLifetime;
        await database.WriteAsync((connection, transaction) =>
        {
            using var purge = connection.CreateCommand();
            purge.Transaction = transaction;
            purge.CommandText = "DELETE FROM identity_tokens WHERE expires_ms <= @now";
            purge.Parameters.AddWithValue("@now", now.ToUnixTimeMilliseconds());
            purge.ExecuteNonQuery();

            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO identity_tokens(token_hash, account_id, expires_ms) VALUES (@hash, @account, @expires)";
            insert.Parameters.AddWithValue("@hash", Secrets.HashToken(token));
            insert.Parameters.AddWithValue("@account", accountId);
            insert.Parameters.AddWithValue("@expires", expires.ToUnixTimeMilliseconds());
            return insert.ExecuteNonQuery();
        }, cancellationToken);
        return (token, expires);
    }

    // The account an unexpired token belongs to.
    public IdentityAccountRow? FindByToken(string? token)
    {
        if (!Secrets.LooksLikeToken(token))
            return null;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT account_id FROM identity_tokens WHERE token_hash = @hash AND expires_ms > @now";
        command.Parameters.AddWithValue("@hash", Secrets.HashToken(token!));
        command.Parameters.AddWithValue("@now", options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        return command.ExecuteScalar() is string accountId ? Find(accountId) : null;
    }

    // Who counts as a player's friend, in one place: for now every other account of this backend.
    private const string FriendsOfSelf = "SELECT id FROM identity_accounts WHERE id <> @self";

    // The player's friends, in id order, from after the cursor; and how many there are in all.
    public (List<(string Id, string Name)> Page, int Total) Friends(string accountId, string? after, int limit)
    {
        using var connection = database.Open();
        using var page = connection.CreateCommand();
        page.CommandText = $"SELECT id, name FROM identity_accounts WHERE id IN ({FriendsOfSelf}) AND id > @after ORDER BY id LIMIT @limit";
        page.Parameters.AddWithValue("@self", accountId);
        page.Parameters.AddWithValue("@after", after ?? "");
        page.Parameters.AddWithValue("@limit", limit);
        var rows = new List<(string, string)>();
        using (var reader = page.ExecuteReader())
            while (reader.Read())
                rows.Add((reader.GetString(0), reader.GetString(1)));

        using var total = connection.CreateCommand();
        total.CommandText = $"SELECT COUNT(*) FROM ({FriendsOfSelf})";
        total.Parameters.AddWithValue("@self", accountId);
        return (rows, (int)(long)total.ExecuteScalar()!);
    }

    // Those of the ids that are not the player's friends.
    public List<string> NotFriends(string accountId, IReadOnlyCollection<string> ids)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT 1 WHERE @other IN ({FriendsOfSelf})";
        command.Parameters.AddWithValue("@self", accountId);
        var other = command.Parameters.Add("@other", SqliteType.Text);
        var strangers = new List<string>();
        foreach (var id in ids)
        {
            other.Value = id;
            if (command.ExecuteScalar() is null)
                strangers.Add(id);
        }
        return strangers;
    }

    // One app request, kept once for each recipient.
    public async Task<string> SendAppRequestAsync(string senderId, IReadOnlyCollection<string> recipients, string message, string? data,
        CancellationToken cancellationToken)
    {
        var requestId = NewAccountId();
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await database.WriteAsync((connection, transaction) =>
        {
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO identity_app_requests(request_id, recipient_id, sender_id, message, data, created_ms)
                VALUES (@request, @recipient, @sender, @message, @data, @now)
                """;
            insert.Parameters.AddWithValue("@request", requestId);
            var recipient = insert.Parameters.Add("@recipient", SqliteType.Text);
            insert.Parameters.AddWithValue("@sender", senderId);
            insert.Parameters.AddWithValue("@message", message);
            insert.Parameters.AddWithValue("@data", (object?)data ?? DBNull.Value);
            insert.Parameters.AddWithValue("@now", now);
            foreach (var id in recipients)
            {
                recipient.Value = id;
                insert.ExecuteNonQuery();
            }
            return 0;
        }, cancellationToken);
        return requestId;
    }

    // The requests a player has received, newest first.
    public List<ReceivedAppRequestRow> AppRequestsFor(string recipientId, int limit)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT r.request_id, r.sender_id, a.name, r.message, r.data, r.created_ms FROM identity_app_requests r
            JOIN identity_accounts a ON a.id = r.sender_id
            WHERE r.recipient_id = @recipient ORDER BY r.created_ms DESC, r.request_id LIMIT @limit
            """;
        command.Parameters.AddWithValue("@recipient", recipientId);
        command.Parameters.AddWithValue("@limit", limit);
        var rows = new List<ReceivedAppRequestRow>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rows.Add(new ReceivedAppRequestRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5))));
        return rows;
    }

    // Numeric ids in the style of the social network's user ids.
    private static string NewAccountId()
    {
        Span<byte> bytes = stackalloc byte[8];
        System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
        var number = BitConverter.ToUInt64(bytes) % 9_000_000_000_000_000UL + 1_000_000_000_000_000UL;
        return number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private IdentityAccountRow? Read(string where, string key)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM identity_accounts WHERE {where}";
        command.Parameters.AddWithValue("@key", key);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return new IdentityAccountRow(reader.GetString(0), reader.GetString(1), reader.GetString(2),
            (byte[])reader[3], (byte[])reader[4], reader.GetInt32(5),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6)));
    }
}
