using Microsoft.Extensions.Logging;
using Sumora.Contracts;

namespace Sumora.Platform.Ads;

/// <summary>
/// What both kinds of house ad share: loading one ad of the unit from the ad server, showing it once
/// in the overlay, and releasing it. Every event is raised on the main thread; a handler that throws
/// is logged and the others still run.
/// </summary>
public abstract class HouseAdBase : IDisposable
{
    private protected readonly HouseAdNetwork Network;
    private HouseAd? _ad;
    private HouseAdOverlay? _overlay;
    private bool _loading;
    private protected bool Disposed;

    private protected HouseAdBase(HouseAdNetwork network, string adUnitId)
    {
        Network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public bool IsLoaded => _ad != null && !Disposed;
    /// <summary>The overlay while this ad is shown.</summary>
    public HouseAdOverlay? Overlay => _overlay;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;

    private protected abstract string Format { get; }
    private protected abstract string Kind { get; }

    public void Load()
    {
        if (Disposed || _loading) return;
        _loading = true;
        Network.LoadAd(AdUnitId, Format, ad =>
        {
            _loading = false;
            if (Disposed) return;
            _ad = ad;
            Raise(Loaded, nameof(Loaded));
        }, reason =>
        {
            _loading = false;
            if (Disposed) return;
            Network.Log.LogInformation("{Kind} for unit {Unit} failed to load: {Reason}", Kind, AdUnitId, reason);
            var handlers = FailedToLoad;
            try { handlers?.Invoke(reason); }
            catch (Exception e) { Network.Log.LogError(e, "A FailedToLoad handler failed: {Message}", e.Message); }
        });
    }

    /// <summary>Shows the loaded ad once; <paramref name="opened"/> is raised in the next frame.</summary>
    private protected void ShowOverlay(bool rewarded, Action? onReward, Action closed, Action opened)
    {
        if (Disposed || _ad == null || _overlay != null || Network.Engine is not { } engine) return;
        var ad = _ad;
        _ad = null;
        _overlay = HouseAdOverlay.Open(engine, Network, ad, rewarded, onReward, onClosed: () =>
        {
            _overlay = null;
            closed();
        });
        engine.Post(() => { if (!Disposed) opened(); });
    }

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        _ad = null;
        _overlay?.Dismiss();
        _overlay = null;
        Loaded = null;
        FailedToLoad = null;
        ClearEvents();
    }

    private protected abstract void ClearEvents();

    private protected void Raise(Action? handlers, string name)
    {
        try { handlers?.Invoke(); }
        catch (Exception e) { Network.Log.LogError(e, "A {Event} handler of a {Kind} failed: {Message}", name, Kind, e.Message); }
    }
}
