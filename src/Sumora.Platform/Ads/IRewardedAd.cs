namespace Sumora.Platform.Ads;

/// <summary>
/// A rewarded video ad for one ad unit. For a watched ad the events come in this order:
/// Loaded, Opening, UserEarnedReward, Closed. Closed early: Opening, Closed, without the reward.
/// </summary>
public interface IRewardedAd : IDisposable
{
    string AdUnitId { get; }
    bool IsLoaded { get; }
    /// <summary>Asks for an ad; Loaded or FailedToLoad follows.</summary>
    void Load();
    /// <summary>Shows a loaded ad; does nothing when none is loaded.</summary>
    void Show();
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? UserEarnedReward;
    event Action? Closed;
}
