using Microsoft.Extensions.Logging;
using Sumora.Contracts;

namespace Sumora.Platform.Ads;

/// <summary>
/// A rewarded house ad for one unit. Events, all on the main thread: Loaded or FailedToLoad after
/// <see cref="Load"/>; then for a shown ad Opening, UserEarnedReward when the server has confirmed
/// the reward at the end of the countdown, and Closed when the player closes it (without the reward
/// when closed earlier). A shown ad is used up; load again for the next one.
/// </summary>
public sealed class HouseRewardedAd : IRewardedAd
{
    private readonly HouseAdNetwork _network;
    private HouseAd? _ad;
    private HouseAdOverlay? _overlay;
    private bool _loading;
    private bool _disposed;

    internal HouseRewardedAd(HouseAdNetwork network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public bool IsLoaded => _ad != null && !_disposed;
    /// <summary>The overlay while this ad is shown.</summary>
    public HouseAdOverlay? Overlay => _overlay;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? UserEarnedReward;
    public event Action? Closed;

    public void Load()
    {
        if (_disposed || _loading) return;
        _loading = true;
        _network.LoadAd(AdUnitId, AdFormats.Rewarded, ad =>
        {
            _loading = false;
            if (_disposed) return;
            _ad = ad;
            Raise(Loaded, nameof(Loaded));
        }, reason =>
        {
            _loading = false;
            if (_disposed) return;
            _network.Log.LogInformation("Rewarded ad for unit {Unit} failed to load: {Reason}", AdUnitId, reason);
            var handlers = FailedToLoad;
            try { handlers?.Invoke(reason); }
            catch (Exception e) { _network.Log.LogError(e, "A FailedToLoad handler failed: {Message}", e.Message); }
        });
    }

    public void Show()
    {
        if (_disposed || _ad == null || _overlay != null || _network.Engine is not { } engine) return;
        var ad = _ad;
        _ad = null;
        _overlay = HouseAdOverlay.Open(engine, _network, ad, rewarded: true,
            onReward: () => Raise(UserEarnedReward, nameof(UserEarnedReward)),
            onClosed: () =>
            {
                _overlay = null;
                Raise(Closed, nameof(Closed));
            });
        engine.Post(() => { if (!_disposed) Raise(Opening, nameof(Opening)); });
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ad = null;
        _overlay?.Dismiss();
        _overlay = null;
        Loaded = null; FailedToLoad = null; Opening = null; UserEarnedReward = null; Closed = null;
    }

    private void Raise(Action? handlers, string name)
    {
        try { handlers?.Invoke(); }
        catch (Exception e) { _network.Log.LogError(e, "A {Event} handler of a rewarded ad failed: {Message}", name, e.Message); }
    }
}
