/*
 * Checks the ad endpoints over HTTP, where loading a unit gives an ad whose id then takes an
 * impression and, for a rewarded unit, a reward. LoadAsync makes the first call, PostAsync the
 * later ones, and AssertAdError compares a refusal's status and code. Time passes by moving
 * Backend.Clock, so no test waits for it. The abstract class holds the shared tests and its sealed
 * subclasses run them on SQLite and PostgreSQL; the test without fill has a class of its own,
 * which sets the fill rate through the constructor.
 */
using System.Net;
using System.Text.Json;

namespace Sumora.Backend.Tests;

public abstract class AdTests(Store store) : BackendTest(store)
{
    /// <summary>
    /// Checks "filled" before reading "ad", because an unfilled answer has no such property and
    /// GetProperty would throw instead of failing with a clear assertion.
    /// </summary>
    private async Task<JsonElement> LoadAsync(string unit)
    {
        var (status, answer) = await Backend.SendAsync(HttpMethod.Post, $"ads/{unit}/load");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(answer.GetProperty("filled").GetBoolean());
        return answer.GetProperty("ad");
    }

    private Task<(HttpStatusCode Status, JsonElement Answer)> PostAsync(string adId, string step) =>
        Backend.SendAsync(HttpMethod.Post, $"ads/{adId}/{step}");

    private static void AssertAdError(HttpStatusCode status, string code, (HttpStatusCode Status, JsonElement Answer) call)
    {
        Assert.Equal(status, call.Status);
        Assert.Equal(code, call.Answer.GetProperty("error").GetProperty("code").GetString());
    }

    [SkippableFact]
    public async Task A_rewarded_ad_pays_once_and_only_after_its_duration_since_it_was_shown()
    {
        var ad = await LoadAsync(Backend.Options.ContinueAdUnitId);
        var id = ad.GetProperty("id").GetString()!;
        Assert.Equal("rewarded", ad.GetProperty("format").GetString());
        Assert.False(string.IsNullOrEmpty(ad.GetProperty("title").GetString()));
        var duration = ad.GetProperty("durationSeconds").GetInt32();
        Assert.Equal(Backend.Options.RewardedAdSeconds, duration);

        // A reward claimed before the impression is refused without using up the ad, since the
        // same id is paid further down.
        AssertAdError(HttpStatusCode.Conflict, "NotShown", await PostAsync(id, "reward"));
        var shown = await PostAsync(id, "impression");
        Assert.Equal(HttpStatusCode.OK, shown.Status);
        AssertAdError(HttpStatusCode.Conflict, "AlreadyShown", await PostAsync(id, "impression"));

        // One second short of the duration: were it 30, the clock would stand 29 seconds after the
        // impression and the answer must say 1.0 second is left, compared to three decimals.
        Backend.Clock.Advance(TimeSpan.FromSeconds(duration - 1));
        var early = await PostAsync(id, "reward");
        AssertAdError(HttpStatusCode.Conflict, "RewardTooEarly", early);
        Assert.Equal(1.0, early.Answer.GetProperty("error").GetProperty("retryAfterSeconds").GetDouble(), 3);

        // Now exactly the duration has passed, so the boundary itself already pays.
        Backend.Clock.Advance(TimeSpan.FromSeconds(1));
        var paid = await PostAsync(id, "reward");
        Assert.Equal(HttpStatusCode.OK, paid.Status);
        Assert.True(paid.Answer.GetProperty("rewarded").GetBoolean());
        AssertAdError(HttpStatusCode.Conflict, "AlreadyRewarded", await PostAsync(id, "reward"));
    }

    [SkippableFact]
    public async Task An_interstitial_is_shown_but_pays_nothing()
    {
        var ad = await LoadAsync(Backend.Options.InterstitialAdUnitId);
        var id = ad.GetProperty("id").GetString()!;
        Assert.Equal(("interstitial", Backend.Options.InterstitialClosableSeconds),
            (ad.GetProperty("format").GetString(), ad.GetProperty("closableAfterSeconds").GetInt32()));
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(id, "impression")).Status);
        // A minute goes by first, so that the refusal comes from the ad's format and not from a
        // claim made too early.
        Backend.Clock.Advance(TimeSpan.FromMinutes(1));
        AssertAdError(HttpStatusCode.BadRequest, "NotRewarded", await PostAsync(id, "reward"));
    }

    [SkippableTheory]
    [InlineData("impression")]
    [InlineData("reward")]
    public async Task Unknown_and_expired_ads_are_not_found(string step)
    {
        // An id that no load returned and, below, a real one left for two hours get the same
        // answer at both steps.
        AssertAdError(HttpStatusCode.NotFound, "UnknownAd", await PostAsync("0123456789ABCDEF0123456789ABCDEF", step));
        var id = (await LoadAsync(Backend.Options.PowerupAdUnitId)).GetProperty("id").GetString()!;
        Backend.Clock.Advance(TimeSpan.FromHours(2));
        AssertAdError(HttpStatusCode.NotFound, "UnknownAd", await PostAsync(id, step));
    }

    [SkippableFact]
    public async Task An_unknown_unit_is_an_error()
    {
        AssertAdError(HttpStatusCode.NotFound, "UnknownAdUnit", await Backend.SendAsync(HttpMethod.Post, "ads/someone-elses-unit/load"));
    }
}

public sealed class AdNoFillTests() : BackendTest(options => options.AdFillRate = 0)
{
    [SkippableFact]
    public async Task Without_fill_a_known_unit_answers_no_ad()
    {
        var (status, answer) = await Backend.SendAsync(HttpMethod.Post, $"ads/{Backend.Options.PowerupAdUnitId}/load");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(answer.GetProperty("filled").GetBoolean());
        // The property has to be missing altogether; an "ad" that is present but null would fail
        // here.
        Assert.False(answer.TryGetProperty("ad", out _));
    }
}

public sealed class AdOnSqlite() : AdTests(Store.Sqlite);

public sealed class AdOnPostgres() : AdTests(Store.Postgres);
