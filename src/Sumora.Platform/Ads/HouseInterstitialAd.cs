using Sumora.Contracts;

namespace Sumora.Platform.Ads;

/// <summary>
/// An interstitial house ad for one unit: Loaded or FailedToLoad after <see cref="HouseAdBase.Load"/>;
/// shown, Opened, and Closed when the player closes it, which is possible once its few seconds have
/// passed. House ads carry no outside link, so LeavingApplication is never raised.
/// Disposing releases the ad and takes a shown overlay away.
/// </summary>
public sealed class HouseInterstitialAd : HouseAdBase, IInterstitialAd
{
    internal HouseInterstitialAd(HouseAdNetwork network, string adUnitId) : base(network, adUnitId) { }

    private protected override string Format => AdFormats.Interstitial;
    private protected override string Kind => "interstitial";

    public event Action? Opened;
    public event Action? Closed;
    /// <summary>Never raised: a house ad has no link out of the game.</summary>
    public event Action? LeavingApplication { add { } remove { } }

    public void Show() => ShowOverlay(rewarded: false, onReward: null,
        closed: () => Raise(Closed, nameof(Closed)),
        opened: () => Raise(Opened, nameof(Opened)));

    private protected override void ClearEvents() { Opened = null; Closed = null; }
}
