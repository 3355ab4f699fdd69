using Sumora.Platform.Ads;

namespace Sumora.Game.Tests.Scenes;

/// <summary>
/// An ad network the test drives by hand: it decides whether loads succeed and plays a shown ad's
/// events (opening, reward, closed) when the test says the player watched or closed it.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    public bool Fill { get; set; } = true;
    /// <summary>How a load's answer is handed back: a real network answers later, on the main thread.</summary>
    public Action<Action> Defer { get; set; } = a => a();
    /// <summary>Covers the game while an ad shows, as a real full-screen ad does; nothing when not set.</summary>
    public Func<IDisposable>? Cover { get; set; }
    public bool IsInitialized { get; private set; }
    public List<ScriptedRewardedAd> Rewarded { get; } = new();
    public List<ScriptedInterstitial> Interstitials { get; } = new();
    public void Initialize() => IsInitialized = true;

    public IRewardedAd CreateRewarded(string adUnitId)
    {
        var ad = new ScriptedRewardedAd(this, adUnitId);
        Rewarded.Add(ad);
        return ad;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new ScriptedInterstitial(this, adUnitId);
        Interstitials.Add(ad);
        return ad;
    }
}

public sealed class ScriptedRewardedAd(ScriptedAdNetwork network, string unit) : IRewardedAd
{
    public string AdUnitId { get; } = unit;
    public bool IsLoaded { get; private set; }
    public bool Showing { get; private set; }
    public int Loads { get; private set; }
    private IDisposable? _cover;
    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? UserEarnedReward;
    public event Action? Closed;

    public void Load()
    {
        Loads++;
        var fill = network.Fill;
        network.Defer(() =>
        {
            IsLoaded = fill;
            if (fill) Loaded?.Invoke(); else FailedToLoad?.Invoke("no fill");
        });
    }

    public void Show()
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        Showing = true;
        _cover = network.Cover?.Invoke();
        Opening?.Invoke();
    }

    /// <summary>The reward comes while the ad still covers the game; the close uncovers it, then reports.</summary>
    public void WatchToTheEnd()
    {
        UserEarnedReward?.Invoke();
        CloseEarly();
    }

    public void CloseEarly()
    {
        Showing = false;
        _cover?.Dispose();
        _cover = null;
        Closed?.Invoke();
    }

    public void Dispose() { }
}

public sealed class ScriptedInterstitial(ScriptedAdNetwork network, string unit) : IInterstitialAd
{
    public string AdUnitId { get; } = unit;
    public bool IsLoaded { get; private set; }
    public int Shows { get; private set; }
    public bool Disposed { get; private set; }
    private IDisposable? _cover;
    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public void Load()
    {
        var fill = network.Fill;
        network.Defer(() =>
        {
            IsLoaded = fill;
            if (fill) Loaded?.Invoke(); else FailedToLoad?.Invoke("no fill");
        });
    }

    public void Show()
    {
        if (!IsLoaded) return;
        Shows++;
        _cover = network.Cover?.Invoke();
        Opened?.Invoke();
    }

    public void Close()
    {
        _cover?.Dispose();
        _cover = null;
        Closed?.Invoke();
    }
    public void Leave() => LeavingApplication?.Invoke();
    public void Dispose() => Disposed = true;
}
