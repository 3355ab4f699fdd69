using Microsoft.Extensions.Logging;
using Sumora.Contracts;

namespace Sumora.Platform.Ads;

/// <summary>
/// An interstitial house ad for one unit: Loaded or FailedToLoad after <see cref="Load"/>; shown,
/// Opened, and Closed when the player closes it, which is possible once its few seconds have
/// passed. House ads carry no outside link, so LeavingApplication is never raised.
/// Disposing releases the ad and takes a shown overlay away.
/// </summary>
public sealed class HouseInterstitialAd : IInterstitialAd
{
    private readonly HouseAdNetwork _network;
    private HouseAd? _ad;
    private HouseAdOverlay? _overlay;
    private bool _loading;
    private bool _disposed;

    internal HouseInterstitialAd(HouseAdNetwork network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public bool IsLoaded => _ad != null && !_disposed;
    public HouseAdOverlay? Overlay => _overlay;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    /// <summary>Never raised: a house ad has no link out of the game.</summary>
    public event Action? LeavingApplication { add { } remove { } }

    public void Load()
    {
        if (_disposed || _loading) return;
        _loading = true;
        _network.LoadAd(AdUnitId, AdFormats.Interstitial, ad =>
        {
            _loading = false;
            if (_disposed) return;
            _ad = ad;
            Raise(Loaded, nameof(Loaded));
        }, reason =>
        {
            _loading = false;
            if (_disposed) return;
            _network.Log.LogInformation("Interstitial for unit {Unit} failed to load: {Reason}", AdUnitId, reason);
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
        _overlay = HouseAdOverlay.Open(engine, _network, ad, rewarded: false, onReward: null,
            onClosed: () =>
            {
                _overlay = null;
                Raise(Closed, nameof(Closed));
            });
        engine.Post(() => { if (!_disposed) Raise(Opened, nameof(Opened)); });
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ad = null;
        _overlay?.Dismiss();
        _overlay = null;
        Loaded = null; FailedToLoad = null; Opened = null; Closed = null;
    }

    private void Raise(Action? handlers, string name)
    {
        try { handlers?.Invoke(); }
        catch (Exception e) { _network.Log.LogError(e, "A {Event} handler of an interstitial failed: {Message}", name, e.Message); }
    }
}
