/*
 * Checks how sign-ins are held back after wrong passwords, by account and by address. The abstract
 * class sends its sign-ins over HTTP to a real backend, and two sealed classes run the same tests
 * on SQLite and on PostgreSQL. SignInWaitTests calls SignInLimits directly instead, with times
 * short enough to watch a wait grow. The loop counts in the HTTP tests are matched to the limits
 * passed to the base constructor, so a changed limit needs changed loops.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Sumora.Backend.Security;

namespace Sumora.Backend.Tests;

public abstract class SignInLimitTests(Store store) : BackendTest(options =>
{
    /// <summary>
    /// The account limit is below the address limit, so one email can run out at 3 failures while
    /// its address still has 3 of its 6 left.
    /// </summary>
    options.AccountSignInFailures = 3;
    options.AddressSignInFailures = 6;
    options.SignInsAtOncePerAddress = 2;
}, store)
{
    private async Task<(HttpStatusCode Status, JsonElement Answer)> SignInAsync(string email, string password, string? name = null) =>
        await Backend.SendAsync(HttpMethod.Post, "graph/oauth/access_token", TestBackend.JsonContent(new { name, email, password }));

    [SkippableFact]
    public async Task A_wrong_password_and_an_unknown_email_get_one_and_the_same_answer()
    {
        // Ann has to exist first, or both sign-ins below would be for unknown emails and the
        // comparison would prove nothing.
        await Backend.IdentityTokenAsync("Ann", "ann@example.com");
        var wrong = await SignInAsync("ann@example.com", "wrong password");
        var unknown = await SignInAsync("nobody@example.com", "wrong password");

        Assert.Equal(HttpStatusCode.BadRequest, wrong.Status);
        Assert.Equal(wrong.Status, unknown.Status);
        var (a, b) = (wrong.Answer.GetProperty("error"), unknown.Answer.GetProperty("error"));
        foreach (var field in new[] { "message", "type", "code" })
            Assert.Equal(a.GetProperty(field).ToString(), b.GetProperty(field).ToString());
    }

    [SkippableFact]
    public async Task After_the_failures_an_account_allows_even_its_right_password_waits_while_other_accounts_go_on()
    {
        await Backend.IdentityTokenAsync("Ann", "ann@example.com");
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await SignInAsync("ann@example.com", "wrong password " + i)).Status);

        // The capitals show that the failures are counted for the account whatever the case of the
        // email. The request is sent directly because SignInAsync drops the headers, and
        // Retry-After is needed here.
        using var refused = await Backend.Http.PostAsync("graph/oauth/access_token",
            TestBackend.JsonContent(new { email = "ANN@example.com", password = "password123" }));
        Assert.Equal((HttpStatusCode)429, refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(30));
        var error = JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement.GetProperty("error");
        Assert.Equal(17, error.GetProperty("code").GetInt32());

        // Three failures leave the address under its limit of 6, so a new account can still be
        // made from it.
        Assert.Equal(HttpStatusCode.OK, (await SignInAsync("bo@example.com", "password123", "Bo")).Status);
    }

    [SkippableFact]
    public async Task Failures_across_accounts_from_one_address_close_that_address_to_new_sign_ins_too()
    {
        // i / 2 gives guess0, guess0, guess1, guess1, guess2, guess2: two failures per email stay
        // under the account limit of 3, while the six together use up the address.
        for (var i = 0; i < 6; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await SignInAsync($"guess{i / 2}@example.com", "wrong password " + i)).Status);
        Assert.Equal((HttpStatusCode)429, (await SignInAsync("fresh@example.com", "password123", "Fresh")).Status);
    }

    [SkippableFact]
    public async Task A_flood_of_wrong_passwords_is_turned_away_and_ordinary_calls_are_answered_meanwhile()
    {
        var player = await Backend.NewPlayerAsync("Ann");
        // ToList starts all 300 requests now. Without it the query would stay lazy until WhenAll,
        // and the statistics call would run before the flood instead of during it.
        var flood = Enumerable.Range(0, 300).Select(async i =>
        {
            using var http = new HttpClient { BaseAddress = Backend.Http.BaseAddress };
            using var answer = await http.PostAsync("graph/oauth/access_token",
                TestBackend.JsonContent(new { email = "ann@example.com", password = "wrong password " + i }));
            return answer.StatusCode;
        }).ToList();
        var statistics = await Backend.OkAsync("GetPlayerStatistics", new { }, player.Ticket);
        var answers = await Task.WhenAll(flood);

        Assert.True(statistics.TryGetProperty("Statistics", out _));
        Assert.All(answers, status => Assert.Contains(status, new[] { HttpStatusCode.BadRequest, (HttpStatusCode)429 }));
        // Only failures that got past the limits were checked: at most the account's allowance
        // plus the sign-ins already running when it ran out.
        Assert.InRange(answers.Count(s => s == HttpStatusCode.BadRequest), 1,
            Backend.Options.AccountSignInFailures + Backend.Options.SignInsAtOncePerAddress);
        Assert.Equal((HttpStatusCode)429, (await SignInAsync("ann@example.com", "password123")).Status);
    }
}

public sealed class SignInLimitsOnSqlite() : SignInLimitTests(Store.Sqlite);

public sealed class SignInLimitsOnPostgres() : SignInLimitTests(Store.Postgres);

public sealed class SignInWaitTests
{
    // A burst of 2 that comes back every 100 ms, behind it 8 that come back every 1.5 s.
    [Fact]
    public async Task The_wait_grows_once_the_short_allowance_has_been_used_up_again_and_again()
    {
        using var limits = new SignInLimits(new BackendOptions
        {
            AccountSignInFailures = 2, AddressSignInFailures = 1000, SignInFailurePeriod = TimeSpan.FromMilliseconds(100),
        });
        var waits = new List<TimeSpan>();
        var clock = Stopwatch.StartNew();
        // Wait returns null while a sign-in is allowed, and the loop then spends that turn with
        // Failed. Otherwise it notes the wait and tries again 20 ms later, until a wait of a
        // second or more shows that the longer allowance is empty as well.
        while (waits.Count == 0 || waits[^1] < TimeSpan.FromSeconds(1))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the long wait never came");
            if (limits.Wait("ann@example.com", "10.0.0.1") is { } wait)
            {
                waits.Add(wait);
                await Task.Delay(20);
                continue;
            }
            limits.Failed("ann@example.com", "10.0.0.1");
        }
        // The first wait comes from the short allowance, so it is at most its 100 ms; the last
        // comes from the long one, at most 1.5 s.
        Assert.True(waits[0] <= TimeSpan.FromMilliseconds(100));
        Assert.InRange(waits[^1], TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1.5));
        // The address limit of 1000 is far from reached, so only Ann's account is held back.
        Assert.Null(limits.Wait("bo@example.com", "10.0.0.1"));
    }
}
