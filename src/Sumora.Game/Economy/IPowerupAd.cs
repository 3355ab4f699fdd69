namespace Sumora.Game.Economy;

/// <summary>The rewarded power-up ad as the main menu's coins prompt sees it.</summary>
public interface IPowerupAd
{
    bool videoLoaded { get; }
    /// <summary>Shows the loaded video that pays coins.</summary>
    void WatchForCoins();
}
