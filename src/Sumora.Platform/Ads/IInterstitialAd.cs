namespace Sumora.Platform.Ads;

/// <summary>An interstitial ad for one ad unit: Loaded or FailedToLoad, then Opened, Closed (or LeavingApplication).</summary>
public interface IInterstitialAd : IDisposable
{
    string AdUnitId { get; }
    bool IsLoaded { get; }
    void Load();
    void Show();
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opened;
    event Action? Closed;
    event Action? LeavingApplication;
}
