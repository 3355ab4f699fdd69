using System.Net;
using Sumora.Contracts;

namespace Sumora.Backend.Tests;

// Many accounts behind one address, each looking for players that do not exist, all at once: the
// address's allowance of lookups that find no one holds as if they had come one after another.
public abstract class LookupTurnTests(Store store) : BackendTest(options =>
{
    options.AccountLookupFailures = 100;
    options.AddressLookupFailures = 4;
}, store)
{
    [SkippableFact]
    public async Task Lookups_from_many_accounts_at_one_address_all_at_once_keep_the_addresss_limit()
    {
        var tokens = new List<string>();
        for (var i = 0; i < 10; i++)
            tokens.Add(await Backend.IdentityTokenAsync($"Asker {i}", $"asker{i}@example.com"));
        var asks = tokens.SelectMany((token, i) => Enumerable.Range(0, 4).Select(j =>
            Backend.AskAsync(token, $"{FriendCodes.Alphabet[i]}{FriendCodes.Alphabet[j]}QQQ-RRRRR")));
        var answers = await Task.WhenAll(asks);

        var lookedUp = answers.Count(a => a.Status == HttpStatusCode.BadRequest && a.Answer.Subcode() == GraphFriendErrors.NotFound);
        Assert.Equal(4, lookedUp);
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.BadRequest), a => Assert.Equal((HttpStatusCode)429, a.Status));
    }
}

public sealed class LookupTurnOnSqlite() : LookupTurnTests(Store.Sqlite);

public sealed class LookupTurnOnPostgres() : LookupTurnTests(Store.Postgres);
