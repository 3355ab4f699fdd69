using Microsoft.Extensions.Logging;
using Sumora.Platform;
using Sumora.Platform.Ads;
using Sumora.Platform.Online;

namespace Sumora;

/// <summary>
/// The development option --showAd rewarded|interstitial: loads one ad of that kind as soon as the
/// ad server's address is known and shows it over whatever scene is open.
/// </summary>
public sealed class AdPreview : Component
{
    public string Kind = "rewarded";
    private bool _asked;
    private IDisposable? _ad;

    protected override void Update()
    {
        if (_asked || Engine.Ads == null || Engine.Settings.GetString(ServiceAddresses.AdServerUrl).Length == 0) return;
        _asked = true;
        if (Kind == "interstitial")
        {
            var ad = Engine.Ads.CreateInterstitial(Engine.Settings.GetString("interstitialAdUnitId"));
            ad.Loaded += ad.Show;
            ad.FailedToLoad += r => Log.LogWarning("The preview ad did not load: {Reason}", r);
            ad.Load();
            _ad = ad;
        }
        else
        {
            var ad = Engine.Ads.CreateRewarded(Engine.Settings.GetString("powerupAdUnitId"));
            ad.Loaded += ad.Show;
            ad.FailedToLoad += r => Log.LogWarning("The preview ad did not load: {Reason}", r);
            ad.Load();
            _ad = ad;
        }
    }

    protected override void OnDestroy() => _ad?.Dispose();
}
