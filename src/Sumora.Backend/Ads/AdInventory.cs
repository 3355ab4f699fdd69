/*
 * Decides what may happen to a house ad and when. LoadAsync draws an ad and stores it, ShowAsync
 * marks its impression and RewardAsync pays it, with AdStore keeping the state between calls under
 * the ad's id. FormatOf comes first: its result is handed to LoadAsync, which does not check the
 * format against the unit. ShowAsync and RewardAsync let the store attempt the change, then read
 * the returned row to explain a refusal. The times they compare come from options.Clock.
 */
using Sumora.Backend.Security;
using Sumora.Backend.Storage;
using Sumora.Contracts;

namespace Sumora.Backend.Ads;

// An ad is loaded for a unit, shown once (its impression), and a rewarded ad pays once, no
// earlier than its duration after it was shown, by this service's clock. An ad loaded and never
// shown lives only minutes, and each owner keeps only a few of those (see AdStore), so no client
// can fill the inventory for anyone else.
internal sealed class AdInventory(AdStore store, BackendOptions options)
{
    public enum Outcome { Ok, UnknownAd, NotShown, AlreadyShown, NotRewarded, TooEarly, AlreadyRewarded }

    public string? FormatOf(string unitId) =>
        unitId == options.ContinueAdUnitId || unitId == options.PowerupAdUnitId ? AdFormats.Rewarded
        : unitId == options.InterstitialAdUnitId ? AdFormats.Interstitial
        : null;

    public async Task<AdLoadResult> LoadAsync(string unitId, string format, AdOwner owner, CancellationToken cancellationToken)
    {
        // NextDouble lies in [0, 1), so a rate of 1 fills every load, 0 fills none and 0.25 about
        // one in four. Nothing is stored for an unfilled load.
        if (Random.Shared.NextDouble() >= options.AdFillRate)
            return new AdLoadResult { Filled = false };
        var now = options.Clock.GetUtcNow();
        var expires = now + options.UnshownAdLifetime;
        var (title, text, background, foreground, accent) = HouseAdCatalogue.Ads[Random.Shared.Next(HouseAdCatalogue.Ads.Count)];
        var rewarded = format == AdFormats.Rewarded;
        var ad = new HouseAd
        {
            Id = Secrets.NewId(16),
            UnitId = unitId,
            Format = format,
            Title = title,
            Text = text,
            Background = background,
            Foreground = foreground,
            Accent = accent,
            DurationSeconds = rewarded ? options.RewardedAdSeconds : options.InterstitialClosableSeconds,
            ClosableAfterSeconds = rewarded ? 0 : options.InterstitialClosableSeconds,
            ExpiresAt = expires.UtcDateTime,
        };
        // How many unshown ads the store may keep for this owner; players and addresses have
        // separate limits.
        var keep = owner.IsPlayer ? options.UnshownAdsPerPlayer : options.UnshownAdsPerAddress;
        await store.AddAsync(ad.Id, owner.Key, format, ad.DurationSeconds, now, expires, keep, cancellationToken);
        return new AdLoadResult { Filled = true, Ad = ad };
    }

    public async Task<(Outcome Outcome, DateTimeOffset ShownAt, TimeSpan Wait)> ShowAsync(string adId, CancellationToken cancellationToken)
    {
        if (!IsAdId(adId))
            return (Outcome.UnknownAd, default, default);
        var now = options.Clock.GetUtcNow();
        var (marked, row) = await store.ShowAsync(adId, now, options.ShownAdLifetime, cancellationToken);
        if (row is null)
            return (Outcome.UnknownAd, default, default);
        if (!marked)
            return (Outcome.AlreadyShown, row.ShownAt ?? now, default);
        // The wait is how long after the impression the reward opens: 15 seconds for a rewarded ad
        // of that duration, zero for an interstitial.
        return (Outcome.Ok, now, row.Format == AdFormats.Rewarded ? TimeSpan.FromSeconds(row.DurationSeconds) : TimeSpan.Zero);
    }

    public async Task<(Outcome Outcome, TimeSpan Remaining)> RewardAsync(string adId, CancellationToken cancellationToken)
    {
        if (!IsAdId(adId))
            return (Outcome.UnknownAd, default);
        var now = options.Clock.GetUtcNow();
        // The limit is inclusive: an ad of 15 seconds shown at 12:00:00 can be paid from 12:00:15
        // on. An ad without a ShownAt fails the pattern and is not paid.
        var (paid, row) = await store.PayAsync(adId, now, r =>
            r.Format == AdFormats.Rewarded && r.ShownAt is { } shown && !r.Rewarded && shown + TimeSpan.FromSeconds(r.DurationSeconds) <= now,
            cancellationToken);
        if (paid)
            return (Outcome.Ok, default);
        if (row is null)
            return (Outcome.UnknownAd, default);
        if (row.Format != AdFormats.Rewarded)
            return (Outcome.NotRewarded, default);
        if (row.ShownAt is not { } shownAt)
            return (Outcome.NotShown, default);
        if (row.Rewarded)
            return (Outcome.AlreadyRewarded, default);
        // Shown 10 seconds ago with a duration of 15 leaves 5 seconds and TooEarly. With no time
        // left, the refusal is answered as AlreadyRewarded.
        var remaining = shownAt + TimeSpan.FromSeconds(row.DurationSeconds) - now;
        return remaining > TimeSpan.Zero ? (Outcome.TooEarly, remaining) : (Outcome.AlreadyRewarded, default);
    }

    // Ids are 32 hexadecimal digits; anything else is not looked up.
    private static bool IsAdId(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigit);
}
