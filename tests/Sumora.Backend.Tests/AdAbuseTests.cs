/*
 * Checks the limits on loading ads: how many unshown ads one owner may hold, how long an unshown
 * ad lives, and how many loads an address gets per minute. An owner is a player when the load
 * carries a ticket, otherwise the address it came from. The tests load and show ads over HTTP, and
 * UnshownAsync counts the rows left in the database. The abstract class runs on both stores with
 * the rate limit raised out of the way, while AdLoadRateTests lowers that limit to test it alone.
 */
using System.Net;
using System.Text.Json;
using Sumora.Backend.Storage;

namespace Sumora.Backend.Tests;

/// <summary>
/// The raised rate matters because the first test makes 83 loads from one address within 83 ms of
/// the test clock.
/// </summary>
public abstract class AdAbuseTests(Store store) : BackendTest(options => options.AdLoadsPerMinutePerAddress = 100_000, store)
{
    // Each load a moment after the one before, as it would be on a real clock.
    private async Task<string?> LoadAsync(string? ticket)
    {
        Backend.Clock.Advance(TimeSpan.FromMilliseconds(1));
        var (status, answer) = await Backend.SendAsync(HttpMethod.Post, $"ads/{Backend.Options.ContinueAdUnitId}/load", ticket: ticket);
        Assert.Equal(HttpStatusCode.OK, status);
        // Null means the load was answered but held no ad; callers that need an ad check for it.
        return answer.GetProperty("filled").GetBoolean() ? answer.GetProperty("ad").GetProperty("id").GetString() : null;
    }

    private async Task<HttpStatusCode> ShowAsync(string adId) =>
        (await Backend.SendAsync(HttpMethod.Post, $"ads/{adId}/impression")).Status;

    /// <summary>
    /// Reads the table directly, since a dropped ad has no row and a shown one has shown_ms set.
    /// </summary>
    private async Task<long> UnshownAsync(string owner)
    {
        await using var database = Backend.OpenDatabase();
        return await database.ReadAsync(async connection =>
        {
            await using var count = connection.Command("SELECT COUNT(*) FROM ads WHERE owner = @owner AND shown_ms IS NULL").With("@owner", owner);
            return await count.ScalarInt64Async(CancellationToken.None);
        }, CancellationToken.None);
    }

    [SkippableFact]
    public async Task Loads_of_one_client_only_ever_drop_that_clients_own_oldest_unshown_ads()
    {
        // Bo's ad is the oldest of all. A limit that ignored owners would drop it first, so its
        // successful show at the end proves that the other clients' loads left it alone.
        var ann = await Backend.NewPlayerAsync("Ann");
        var bo = await Backend.NewPlayerAsync("Bo");
        var bosAd = await LoadAsync(bo.Ticket);
        var ansFirst = await LoadAsync(ann.Ticket);

        var anonymous = new List<string?>();
        for (var i = 0; i < 60; i++)
            anonymous.Add(await LoadAsync(null));
        var annsLater = new List<string?>();
        for (var i = 0; i < 20; i++)
            annsLater.Add(await LoadAsync(ann.Ticket));

        Assert.All(anonymous.Concat(annsLater), Assert.NotNull);
        // Counted before any ad is shown, because showing one takes it out of the count. Ann's 21
        // loads and the 60 anonymous ones both exceed their limits, so the first ad of each is
        // gone and the newest remains.
        Assert.Equal(Backend.Options.UnshownAdsPerAddress, await UnshownAsync("address:127.0.0.1"));
        Assert.Equal(Backend.Options.UnshownAdsPerPlayer, await UnshownAsync("player:" + ann.Id));
        Assert.Equal(HttpStatusCode.NotFound, await ShowAsync(ansFirst!));
        Assert.Equal(HttpStatusCode.NotFound, await ShowAsync(anonymous[0]!));
        Assert.Equal(HttpStatusCode.OK, await ShowAsync(annsLater[^1]!));
        Assert.Equal(HttpStatusCode.OK, await ShowAsync(anonymous[^1]!));
        Assert.Equal(HttpStatusCode.OK, await ShowAsync(bosAd!));
        Assert.NotNull(await LoadAsync(bo.Ticket));
    }

    [SkippableFact]
    public async Task An_ad_never_shown_lives_only_minutes_while_a_shown_one_waits_for_its_reward()
    {
        var unshown = await LoadAsync(null);
        var shown = await LoadAsync(null);
        // One second before the lifetime ends, showing still works. The next step takes both ads
        // past that lifetime, and only the shown one survives to be rewarded.
        Backend.Clock.Advance(Backend.Options.UnshownAdLifetime - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, await ShowAsync(shown!));

        Backend.Clock.Advance(TimeSpan.FromSeconds(Backend.Options.RewardedAdSeconds + 60));
        Assert.Equal(HttpStatusCode.NotFound, await ShowAsync(unshown!));
        var (status, answer) = await Backend.SendAsync(HttpMethod.Post, $"ads/{shown}/reward");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(answer.GetProperty("rewarded").GetBoolean());
    }

    [SkippableFact]
    public async Task The_expiry_an_ad_carries_is_its_unshown_lifetime()
    {
        // Calls SendAsync instead of LoadAsync, which would move the clock by 1 ms and break the
        // exact comparison with the start time.
        var (_, answer) = await Backend.SendAsync(HttpMethod.Post, $"ads/{Backend.Options.PowerupAdUnitId}/load");
        var expires = DateTimeOffset.Parse(answer.GetProperty("ad").GetProperty("expiresAt").GetString()!);
        Assert.Equal(TestBackend.Start + Backend.Options.UnshownAdLifetime, expires);
    }
}

public sealed class AdAbuseOnSqlite() : AdAbuseTests(Store.Sqlite);

public sealed class AdAbuseOnPostgres() : AdAbuseTests(Store.Postgres);

public sealed class AdLoadRateTests() : BackendTest(options => options.AdLoadsPerMinutePerAddress = 5)
{
    [Fact]
    public async Task Loads_beyond_the_rate_of_an_address_are_answered_429_with_a_wait()
    {
        // Uses up the allowance of 5 without moving the clock, so the sixth load falls in the same
        // minute.
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await Backend.SendAsync(HttpMethod.Post, $"ads/{Backend.Options.ContinueAdUnitId}/load")).Status);

        using var response = await Backend.Http.PostAsync($"ads/{Backend.Options.ContinueAdUnitId}/load", null);
        Assert.Equal((HttpStatusCode)429, response.StatusCode);
        // A missing Retry-After header compares as false, so it fails here as well.
        Assert.True(response.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error");
        Assert.Equal("TooManyRequests", error.GetProperty("code").GetString());
        // The address is held back for ad loads, not for its other requests.
        Assert.Equal(HttpStatusCode.OK, (await Backend.SendAsync(HttpMethod.Get, "probe")).Status);
    }
}
