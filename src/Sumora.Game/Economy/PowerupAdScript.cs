using Sumora.Platform;
using Sumora.Platform.Ads;

namespace Sumora.Game.Economy;

/// <summary>
/// The rewarded ad of the inventory panel. After one ad has been closed it hears no more events,
/// so no further ad is offered until the main menu is entered again.
/// </summary>
public sealed class PowerupAdScript : Component, IPowerupAd
{
    public const string AdUnitSetting = "powerupAdUnitId";
    /// <summary>A failed load is asked again after this many seconds, doubling up to <see cref="MaxRetrySeconds"/>.</summary>
    public const float FirstRetrySeconds = 5f;
    public const float MaxRetrySeconds = 120f;

    public IRewardedAd? powerupAd;
    public bool videoLoaded { get; set; }
    public string videoAdId = "";
    public GameObject? invetoryPanel;
    public InventoryMenu? inventoryMenu;

    private float _retry = FirstRetrySeconds;

    protected override void Start()
    {
        inventoryMenu = invetoryPanel?.GetComponent<InventoryMenu>();
        videoAdId = Engine.Settings.GetString(AdUnitSetting, "");
        var ads = Engine.Ads;
        if (ads == null) return;
        powerupAd = ads.CreateRewarded(videoAdId);
        RequestVideoAd();
        powerupAd.Loaded += HandleRewardedAdLoaded;
        powerupAd.FailedToLoad += HandleRewardedAdFailedToLoad;
        powerupAd.Opening += HandleRewardAdOpening;
        powerupAd.UserEarnedReward += HandleUserEarnedReward;
        powerupAd.Closed += HandleRewardedAdClosed;
    }

    public void RequestVideoAd() => powerupAd?.Load();

    /// <summary>The coins prompt's ad: the inventory's ad for 10 coins.</summary>
    public void WatchForCoins() => inventoryMenu?.PlayAd("coins");

    public void PlayLoadedVideo()
    {
        if (powerupAd is { IsLoaded: true }) powerupAd.Show();
        else inventoryMenu?.OnAdFailedToLoad();
    }

    public void HandleRewardedAdLoaded()
    {
        videoLoaded = true;
        _retry = FirstRetrySeconds;
    }

    public void HandleRewardedAdFailedToLoad(string reason)
    {
        inventoryMenu?.OnAdFailedToLoad();
        videoLoaded = false;
        // Asked again after a pause that grows, not at once: without a connection an immediate
        // retry would ask the network (and flash the notice) every frame.
        Invoke(nameof(RequestVideoAd), _retry);
        _retry = Math.Min(MaxRetrySeconds, _retry * 2);
    }

    public void HandleRewardAdOpening()
    {
        inventoryMenu?.VideoDoneLoading();
        videoLoaded = false;
    }

    public void HandleUserEarnedReward()
    {
        inventoryMenu?.OnAdComplete();
        videoLoaded = false;
        RequestVideoAd();
    }

    public void HandleRewardedAdClosed()
    {
        inventoryMenu?.OnAdClosed();
        Unregister();
        videoLoaded = false;
        RequestVideoAd();
    }

    private void Unregister()
    {
        if (powerupAd == null) return;
        powerupAd.Loaded -= HandleRewardedAdLoaded;
        powerupAd.FailedToLoad -= HandleRewardedAdFailedToLoad;
        powerupAd.Opening -= HandleRewardAdOpening;
        powerupAd.UserEarnedReward -= HandleUserEarnedReward;
        powerupAd.Closed -= HandleRewardedAdClosed;
    }

    protected override void OnDestroy()
    {
        Unregister();
        powerupAd?.Dispose();
    }
}
