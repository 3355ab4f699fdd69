using Sumora.Contracts;

namespace Sumora.Platform.Ads;

/// <summary>
/// A rewarded house ad for one unit. Events, all on the main thread: Loaded or FailedToLoad after
/// <see cref="HouseAdBase.Load"/>; then for a shown ad Opening, UserEarnedReward when the server has
/// confirmed the reward at the end of the countdown, and Closed when the player closes it (without
/// the reward when closed earlier). A shown ad is used up; load again for the next one.
/// </summary>
public sealed class HouseRewardedAd : HouseAdBase, IRewardedAd
{
    internal HouseRewardedAd(HouseAdNetwork network, string adUnitId) : base(network, adUnitId) { }

    private protected override string Format => AdFormats.Rewarded;
    private protected override string Kind => "rewarded ad";

    public event Action? Opening;
    public event Action? UserEarnedReward;
    public event Action? Closed;

    public void Show() => ShowOverlay(rewarded: true,
        onReward: () => Raise(UserEarnedReward, nameof(UserEarnedReward)),
        closed: () => Raise(Closed, nameof(Closed)),
        opened: () => Raise(Opening, nameof(Opening)));

    private protected override void ClearEvents() { Opening = null; UserEarnedReward = null; Closed = null; }
}
