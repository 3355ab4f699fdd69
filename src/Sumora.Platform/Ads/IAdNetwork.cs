namespace Sumora.Platform.Ads;

/// <summary>
/// The ad network as the game sees it. Every event of every ad arrives on the main thread.
/// A shown ad is an overlay over everything; while it shows, the game behind it takes no input and
/// is paused (<see cref="Engine.CoverGame"/>): its time stands still and its components hear the pause.
/// </summary>
public interface IAdNetwork
{
    bool IsInitialized { get; }
    /// <summary>Starts the client; safe to call more than once.</summary>
    void Initialize();
    IRewardedAd CreateRewarded(string adUnitId);
    IInterstitialAd CreateInterstitial(string adUnitId);
}
