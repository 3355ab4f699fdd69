using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Contracts;
using Sumora.Platform.App;
using Sumora.Platform.Net;
using Sumora.Platform.Online;

namespace Sumora.Platform.Ads;

/// <summary>
/// The ad network as served by our backend's house ads under adServerUrl ("{backend}/ads/"):
/// load an ad for a unit, report its impression when shown, and claim a rewarded ad's reward,
/// which the server pays no earlier than the ad's duration after the impression. A shown ad is a
/// <see cref="HouseAdOverlay"/> over everything. Without an address (no connection yet) or
/// without an answer, a load fails. Made before the engine and attached to it when the engine is made.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork, IEngineService
{
    private Engine? _engine;
    private ILogger _log = NullLogger.Instance;

    public bool IsInitialized { get; private set; }

    public void Attach(Engine engine)
    {
        _engine = engine;
        _log = engine.Logging.CreateLogger(nameof(HouseAdNetwork));
    }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _log.LogInformation("House ads ready.");
    }

    public IRewardedAd CreateRewarded(string adUnitId) => new HouseRewardedAd(this, adUnitId);
    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitialAd(this, adUnitId);

    internal Engine? Engine => _engine;
    internal ILogger Log => _log;

    /// <summary>Asks the server for an ad of the format; exactly one of the callbacks runs, on the main thread.</summary>
    internal void LoadAd(string unitId, string format, Action<HouseAd> loaded, Action<string> failed)
    {
        // A backend started with the game gives its address a moment after the first frame; a load
        // asked for before then waits for it rather than failing at every start.
        if (_engine != null && AddressUnknown && _sinceCreated.Elapsed < WaitForAddress)
        {
            _engine.Post(() => LoadAd(unitId, format, loaded, failed));
            return;
        }
        if (!TryUrl(unitId, "load", failed, out var engine, out var url)) return;
        engine.Http.Post(url, "{}", maxBodyBytes: BodyLimits.AdAnswer).OnComplete(r =>
        {
            if (r.Result != WebResult.Success) { failed(Describe(r)); return; }
            var answer = Parse<AdLoadResult>(r.Text);
            if (answer == null) failed("The ad server's answer is not an ad.");
            else if (!answer.Filled || answer.Ad == null) failed("No fill: the ad server has no ad for this unit now.");
            else if (answer.Ad.Format != format) failed($"The unit serves {answer.Ad.Format} ads, not {format} ones.");
            else if (answer.Ad.Id.Length == 0) failed("The ad server's ad has no id.");
            else loaded(answer.Ad with { Title = TextBound.Cut(answer.Ad.Title, TextBound.Heading), Text = TextBound.Cut(answer.Ad.Text, TextBound.Paragraph) });
        });
    }

    internal void ReportImpression(string adId, Action<AdImpressionResult> done, Action<string> failed)
    {
        if (!TryUrl(adId, "impression", failed, out var engine, out var url)) return;
        engine.Http.Post(url, "{}", maxBodyBytes: BodyLimits.AdAnswer).OnComplete(r =>
        {
            var answer = r.Result == WebResult.Success ? Parse<AdImpressionResult>(r.Text) : null;
            if (answer != null) done(answer);
            else failed(r.Result == WebResult.Success ? "The impression answer is malformed." : Describe(r));
        });
    }

    /// <summary>Claims the reward; a refusal that says when to try again carries that wait in seconds.</summary>
    internal void ClaimReward(string adId, Action done, Action<string, double?> refused)
    {
        if (!TryUrl(adId, "reward", m => refused(m, null), out var engine, out var url)) return;
        engine.Http.Post(url, "{}", maxBodyBytes: BodyLimits.AdAnswer).OnComplete(r =>
        {
            if (r.Result == WebResult.Success)
            {
                if (Parse<AdRewardResult>(r.Text) is { Rewarded: true }) done();
                else refused("The reward answer does not confirm the reward.", null);
                return;
            }
            var error = r.Result == WebResult.ProtocolError ? Parse<AdErrorAnswer>(r.Text)?.Error : null;
            refused(error != null ? $"{error.Code}: {error.Message}" : Describe(r), error?.RetryAfterSeconds);
        });
    }

    /// <summary>How long after the network is made a load waits for the ad server's address to become known.</summary>
    public TimeSpan WaitForAddress { get; set; } = TimeSpan.FromSeconds(5);
    private readonly System.Diagnostics.Stopwatch _sinceCreated = System.Diagnostics.Stopwatch.StartNew();

    private bool AddressUnknown => _engine!.Settings.GetString(ServiceAddresses.AdServerUrl).Trim().Length == 0;

    private bool TryUrl(string id, string action, Action<string> failed, out Engine engine, out string url)
    {
        engine = _engine!;
        url = "";
        if (_engine == null)
        {
            _log.LogWarning("House ads are not attached to an engine; nothing is loaded.");
            return false;
        }
        var root = _engine.Settings.GetString(ServiceAddresses.AdServerUrl).Trim();
        if (root.Length == 0 || !Uri.TryCreate(root, UriKind.Absolute, out _))
        {
            var reason = root.Length == 0 ? "No connection yet: the ad server's address is not known." : "The ad server's address is not an address.";
            _engine.Post(() => failed(reason));
            return false;
        }
        url = (root.EndsWith('/') ? root : root + "/") + Uri.EscapeDataString(id) + "/" + action;
        return true;
    }

    private static string Describe(WebRequest r)
    {
        if (r.Result == WebResult.ProtocolError && Parse<AdErrorAnswer>(r.Text)?.Error is { Code.Length: > 0 } e)
            return $"{e.Code}: {e.Message}";
        return r.Error.Length > 0 ? r.Error : r.Result.ToString();
    }

    private static T? Parse<T>(string text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonSerializer.Deserialize(text, WireJson.Info<T>()); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException) { return null; }
    }
}
