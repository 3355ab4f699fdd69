/*
 * Loads one interstitial ad early and shows it later on request. Start probes the connection and,
 * if online, creates the ad and begins loading it. ShowInterstitial, which the game-over panel
 * calls, probes again and shows the ad after a short delay if it has loaded by then. Closing the
 * ad or destroying the component releases it through the same handler.
 */
using Sumora.Platform;
using Sumora.Platform.Ads;
using Sumora.Platform.Online;

namespace Sumora.Game.Economy;

/// <summary>The interstitial ad of the play scene: requested when the connection probe says yes, shown at most once, released when closed.</summary>
public sealed class InterstitialScript : Component
{
    public const string AdUnitSetting = "interstitialAdUnitId";

    public IInterstitialAd? interstitial;

    protected override void Start() => StartRoutine(Probe(online => { if (online) RequestInterstitial(); }));

    /// <summary>The app's connection probe (the music keeper's), or the platform's own when the play scene was opened directly.</summary>
    private System.Collections.IEnumerator Probe(Action<bool> answer) =>
        Menus.BackgroundRunning.BGRunning is { } keeper ? keeper.CheckInternetConnection(answer) : ConnectivityProbe.Check(Engine, answer);

    public void RequestInterstitial()
    {
        var ads = Engine.Ads;
        // A held ad blocks a second request, so the field never loses an ad that still has
        // handlers attached.
        if (ads == null || interstitial != null) return;
        interstitial = ads.CreateInterstitial(Engine.Settings.GetString(AdUnitSetting, ""));
        interstitial.Load();
        interstitial.Loaded += HandleOnAdLoaded;
        interstitial.FailedToLoad += HandleOnAdFailedToLoad;
        interstitial.Opened += HandleOnAdOpened;
        interstitial.Closed += HandleOnAdClosed;
        interstitial.LeavingApplication += HandleOnAdLeavingApplication;
    }

    public void ShowInterstitial() =>
        StartRoutine(Probe(online => { if (online) Invoke(nameof(InterstitialAd), 0.5f); }));

    /// <summary>
    /// If the ad is absent or still loading when the delay ends, nothing is shown and nothing is
    /// retried.
    /// </summary>
    public void InterstitialAd()
    {
        if (interstitial is { IsLoaded: true }) interstitial.Show();
    }

    public void HandleOnAdLoaded() { }
    public void HandleOnAdFailedToLoad(string reason) { }
    public void HandleOnAdOpened() { }
    public void HandleOnAdLeavingApplication() { }

    /// <summary>
    /// Detaches the handlers before disposing, then clears the field. The null check makes a second
    /// call harmless, as when OnDestroy follows a normal close.
    /// </summary>
    public void HandleOnAdClosed()
    {
        if (interstitial == null) return;
        interstitial.Loaded -= HandleOnAdLoaded;
        interstitial.FailedToLoad -= HandleOnAdFailedToLoad;
        interstitial.Opened -= HandleOnAdOpened;
        interstitial.Closed -= HandleOnAdClosed;
        interstitial.LeavingApplication -= HandleOnAdLeavingApplication;
        interstitial.Dispose();
        interstitial = null;
    }

    /// <summary>
    /// Also releases an ad that was loaded but not shown.
    /// </summary>
    protected override void OnDestroy() => HandleOnAdClosed();
}
