using System.Collections.Concurrent;
using Sumora.Backend.Security;
using Sumora.Contracts;

namespace Sumora.Backend.Ads;

// Ads handed out and not yet finished. An ad is loaded for a unit, shown once (its impression),
// and a rewarded ad pays once, no earlier than its duration after it was shown, by this
// service's clock. Entries expire an hour after loading and the table is bounded, so a client
// that loads without showing cannot grow it.
internal sealed class AdInventory(BackendOptions options)
{
    public const int Capacity = 10_000;
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    private readonly ConcurrentDictionary<string, Entry> ads = new(StringComparer.Ordinal);

    public enum Outcome { Ok, UnknownAd, NotShown, AlreadyShown, NotRewarded, TooEarly, AlreadyRewarded }

    public string? FormatOf(string unitId) =>
        unitId == options.ContinueAdUnitId || unitId == options.PowerupAdUnitId ? AdFormats.Rewarded
        : unitId == options.InterstitialAdUnitId ? AdFormats.Interstitial
        : null;

    public AdLoadResult Load(string unitId, string format)
    {
        var now = options.Clock.GetUtcNow();
        if (ads.Count >= Capacity)
            Prune(now);
        if (ads.Count >= Capacity || Random.Shared.NextDouble() >= options.AdFillRate)
            return new AdLoadResult { Filled = false };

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
            ExpiresAt = (now + Lifetime).UtcDateTime,
        };
        ads[ad.Id] = new Entry(ad, now + Lifetime);
        return new AdLoadResult { Filled = true, Ad = ad };
    }

    public (Outcome Outcome, DateTimeOffset ShownAt, TimeSpan Wait) Show(string adId)
    {
        var now = options.Clock.GetUtcNow();
        if (Find(adId, now) is not { } entry)
            return (Outcome.UnknownAd, default, default);
        lock (entry)
        {
            if (entry.ShownAt is { } shown)
                return (Outcome.AlreadyShown, shown, default);
            entry.ShownAt = now;
            return (Outcome.Ok, now, entry.Ad.Format == AdFormats.Rewarded ? TimeSpan.FromSeconds(entry.Ad.DurationSeconds) : TimeSpan.Zero);
        }
    }

    public (Outcome Outcome, TimeSpan Remaining) Reward(string adId)
    {
        var now = options.Clock.GetUtcNow();
        if (Find(adId, now) is not { } entry)
            return (Outcome.UnknownAd, default);
        lock (entry)
        {
            if (entry.Ad.Format != AdFormats.Rewarded)
                return (Outcome.NotRewarded, default);
            if (entry.ShownAt is not { } shown)
                return (Outcome.NotShown, default);
            if (entry.Rewarded)
                return (Outcome.AlreadyRewarded, default);
            var remaining = shown + TimeSpan.FromSeconds(entry.Ad.DurationSeconds) - now;
            if (remaining > TimeSpan.Zero)
                return (Outcome.TooEarly, remaining);
            entry.Rewarded = true;
            return (Outcome.Ok, default);
        }
    }

    private Entry? Find(string adId, DateTimeOffset now)
    {
        if (!ads.TryGetValue(adId, out var entry))
            return null;
        if (entry.Expires > now)
            return entry;
        ads.TryRemove(adId, out _);
        return null;
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (id, entry) in ads)
            if (entry.Expires <= now)
                ads.TryRemove(id, out _);
    }

    private sealed class Entry(HouseAd ad, DateTimeOffset expires)
    {
        public HouseAd Ad { get; } = ad;
        public DateTimeOffset Expires { get; } = expires;
        public DateTimeOffset? ShownAt { get; set; }
        public bool Rewarded { get; set; }
    }
}
