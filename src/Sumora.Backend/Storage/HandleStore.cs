using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Sumora.Contracts;

namespace Sumora.Backend.Storage;

// How players find each other on the identity provider: each account's friend code, drawn at
// random once, and the key of its name, so that a request can name a player by an exact name
// (case and spacing aside). Nothing here lists or searches accounts: a lookup names one code or
// one name and gets at most one account.
internal sealed class HandleStore(BackendDatabase database)
{
    private const int Attempts = 8;
    private const int Batch = 500;

    public readonly record struct Found(string? AccountId, bool Ambiguous);

    // The name as lookups compare it: compatibility-normalised, lower case, blanks collapsed.
    public static string NameKey(string name)
    {
        var text = name.Normalize(NormalizationForm.FormKC).ToLowerInvariant();
        var key = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c))
            {
                if (key.Length > 0 && key[^1] != ' ')
                    key.Append(' ');
                continue;
            }
            key.Append(c);
        }
        return key.ToString().TrimEnd();
    }

    // Gives the account its code and name key unless it has them; a drawn code that another
    // account holds is drawn again.
    public static async Task AddAsync(DbConnection connection, DbTransaction transaction, string accountId, string name,
        CancellationToken cancellationToken)
    {
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            await using (var insert = connection.Command("""
                             INSERT INTO identity_handles(account_id, friend_code, name_key) VALUES (@account, @code, @name)
                             ON CONFLICT DO NOTHING
                             """, transaction)
                             .With("@account", accountId).With("@code", NewCode()).With("@name", NameKey(name)))
                await insert.ExecuteNonQueryAsync(cancellationToken);
            if (await CodeAsync(connection, transaction, accountId, cancellationToken) is not null)
                return;
        }
        throw new InvalidOperationException("No free friend code was drawn.");
    }

    public Task<string?> CodeAsync(string accountId, CancellationToken cancellationToken) =>
        database.ReadAsync(connection => CodeAsync(connection, null, accountId, cancellationToken), cancellationToken);

    // The account a friend code or an exact name names; a name two accounts share names neither.
    public Task<Found> FindAsync(string text, CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
        {
            if (FriendCodes.Normalize(text) is { } code)
            {
                await using var byCode = connection.Command("SELECT account_id FROM identity_handles WHERE friend_code = @code").With("@code", code);
                if (await byCode.ExecuteScalarAsync(cancellationToken) is string id)
                    return new Found(id, false);
            }
            await using var byName = connection.Command("SELECT account_id FROM identity_handles WHERE name_key = @name LIMIT 2")
                .With("@name", NameKey(text));
            var ids = new List<string>();
            await using var reader = await byName.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                ids.Add(reader.GetString(0));
            return ids.Count == 1 ? new Found(ids[0], false) : new Found(null, ids.Count > 1);
        }, cancellationToken);

    // Accounts made before friend codes existed get theirs, a batch at a time; several instances
    // starting at once each give some and skip the rest.
    public async Task AddMissingAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            var added = await database.WriteAsync(async (connection, transaction) =>
            {
                var missing = new List<(string Id, string Name)>();
                await using (var select = connection.Command("""
                                 SELECT a.id, a.name FROM identity_accounts a
                                 WHERE NOT EXISTS (SELECT 1 FROM identity_handles h WHERE h.account_id = a.id) LIMIT @batch
                                 """, transaction).With("@batch", Batch))
                await using (var reader = await select.ExecuteReaderAsync(cancellationToken))
                    while (await reader.ReadAsync(cancellationToken))
                        missing.Add((reader.GetString(0), reader.GetString(1)));
                foreach (var (id, name) in missing)
                    await AddAsync(connection, transaction, id, name, cancellationToken);
                return missing.Count;
            }, cancellationToken);
            if (added < Batch)
                return;
        }
    }

    private static async Task<string?> CodeAsync(DbConnection connection, DbTransaction? transaction, string accountId,
        CancellationToken cancellationToken)
    {
        await using var command = connection.Command("SELECT friend_code FROM identity_handles WHERE account_id = @account", transaction)
            .With("@account", accountId);
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    private static string NewCode()
    {
        var alphabet = FriendCodes.Alphabet;
        Span<char> code = stackalloc char[FriendCodes.Length];
        for (var i = 0; i < code.Length; i++)
            code[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        return new string(code);
    }
}
