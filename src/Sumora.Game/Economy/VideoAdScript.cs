/*
 * Carries one rewarded ad from request to reward and tells the continue prompt how it went. Start
 * creates the ad, asks for a load and attaches the handlers; from then on the ad's events drive
 * the class. PlayLoadedVideo shows a loaded ad or reports a failure to the prompt at once. The
 * load handlers keep the static videoAdLoaded up to date, and a reward or a close clears it and
 * requests another load.
 */
using Sumora.Game.Play;
using Sumora.Platform;
using Sumora.Platform.Ads;

namespace Sumora.Game.Economy;

/// <summary>The rewarded ad behind the continue offer: created and requested when the play scene starts.</summary>
public sealed class VideoAdScript : Component, IContinueAd
{
    public const string AdUnitSetting = "continueAdUnitId";

    public GameObject? continuePrompt;
    public ContinuePrompt? promptScript;
    public IRewardedAd? continueVideoAd;
    public string videoAdId = "";
    /// <summary>A rewarded ad for the offer has loaded; kept by the class across play scenes.</summary>
    public static bool videoAdLoaded;

    public bool AdLoaded => videoAdLoaded;

    protected override void Start()
    {
        promptScript = continuePrompt?.GetComponent<ContinuePrompt>();
        videoAdId = Engine.Settings.GetString(AdUnitSetting, "");
        var ads = Engine.Ads;
        // With no ad service continueVideoAd stays null: requests then do nothing, and
        // PlayLoadedVideo takes the prompt's failure path.
        if (ads == null) return;
        continueVideoAd = ads.CreateRewarded(videoAdId);
        RequestVideoAd();
        continueVideoAd.Loaded += HandleRewardedAdLoaded;
        continueVideoAd.FailedToLoad += HandleRewardedAdFailedToLoad;
        continueVideoAd.Opening += HandleRewardedAdOpening;
        continueVideoAd.UserEarnedReward += HandleUserEarnedReward;
        continueVideoAd.Closed += HandleRewardedAdClosed;
    }

    public void RequestVideoAd() => continueVideoAd?.Load();

    public void PlayLoadedVideo()
    {
        // The ad itself is asked: the class-wide flag may come from an earlier scene's ad.
        if (continueVideoAd is { IsLoaded: true }) continueVideoAd.Show();
        else promptScript?.OnAdFailedToLoad();
    }

    public void HandleRewardedAdLoaded() => videoAdLoaded = true;
    public void HandleRewardedAdFailedToLoad(string reason) => videoAdLoaded = false;
    public void HandleRewardedAdOpening() => promptScript?.VideoDoneLoading();

    public void HandleUserEarnedReward()
    {
        // Set before OnAdComplete, so the flag is already true while the prompt handles the call.
        ContinuePrompt.playerEarnedReward = true;
        promptScript?.OnAdComplete();
        videoAdLoaded = false;
        RequestVideoAd();
    }

    public void HandleRewardedAdClosed()
    {
        promptScript?.OnAdClosed();
        Unregister();
        videoAdLoaded = false;
        RequestVideoAd();
    }

    private void Unregister()
    {
        // Null when Start found no ad service. After a close this runs again from OnDestroy;
        // removing a handler that is no longer attached does nothing.
        if (continueVideoAd == null) return;
        continueVideoAd.Loaded -= HandleRewardedAdLoaded;
        continueVideoAd.FailedToLoad -= HandleRewardedAdFailedToLoad;
        continueVideoAd.UserEarnedReward -= HandleUserEarnedReward;
        continueVideoAd.Closed -= HandleRewardedAdClosed;
    }

    protected override void OnDestroy()
    {
        Unregister();
        continueVideoAd?.Dispose();
    }
}
