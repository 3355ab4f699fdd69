using Sumora.Platform.Ads;

namespace Sumora.Game.Tests.Menus;

/// <summary>An ad network that only counts how often it was started.</summary>
public sealed class CountingAdNetwork : IAdNetwork
{
    public int Initializations { get; private set; }
    public bool IsInitialized => Initializations > 0;
    public void Initialize() => Initializations++;
    public IRewardedAd CreateRewarded(string adUnitId) => throw new NotSupportedException();
    public IInterstitialAd CreateInterstitial(string adUnitId) => throw new NotSupportedException();
}
