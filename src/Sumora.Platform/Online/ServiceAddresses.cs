using Microsoft.Extensions.Logging;
using Sumora.Platform.App;

namespace Sumora.Platform.Online;

/// <summary>
/// The settings that hold the addresses of the outside services, and how they are all pointed at
/// one backend: the player backend, the identity provider under /graph/, house ads under /ads/,
/// the version endpoint at the root and the probe at /probe.
/// </summary>
public static class ServiceAddresses
{
    public const string BackendUrl = "backendUrl";
    public const string GraphApiBaseUrl = "graphApiBaseUrl";
    public const string AdServerUrl = "adServerUrl";
    public const string VersionCheckHost = "versionCheckHost";
    public const string ConnectivityProbeUrl = "connectivityProbeUrl";

    public static readonly IReadOnlyList<string> All = [BackendUrl, GraphApiBaseUrl, AdServerUrl, VersionCheckHost, ConnectivityProbeUrl];

    /// <summary>Every service address as served by the backend at <paramref name="backend"/>.</summary>
    public static IReadOnlyDictionary<string, string> Of(Uri backend)
    {
        var root = backend.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return new Dictionary<string, string>
        {
            [BackendUrl] = root,
            [GraphApiBaseUrl] = root + "/graph/",
            [AdServerUrl] = root + "/ads/",
            [VersionCheckHost] = root,
            [ConnectivityProbeUrl] = root + "/probe",
        };
    }

    /// <summary>
    /// The shared backend the settings name, or null to run the backend inside the game: when no
    /// address is set, and when the setting is not an http or https address (logged), since a game
    /// without any backend would keep the player's statistics nowhere.
    /// </summary>
    public static Uri? SharedBackend(Settings settings, ILogger log)
    {
        var text = settings.GetString(BackendUrl).Trim();
        if (text.Length == 0) return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return uri;
        log.LogWarning("setting '{Key}' = {Value} is not an http or https address; the backend inside the game is used.", BackendUrl, Redact.Value(BackendUrl, text));
        return null;
    }

    /// <summary>
    /// Points every address at the backend, except those given explicitly (settings file,
    /// environment or command line) with a value, which keep what the player chose.
    /// </summary>
    public static void PointAt(Settings settings, Uri backend)
    {
        foreach (var (key, value) in Of(backend))
            if (!IsChosen(settings, key)) settings.Set(key, value);
    }

    /// <summary>A non-empty value that does not come from the built-in defaults.</summary>
    public static bool IsChosen(Settings settings, string key) =>
        settings.SourceOf(key) is { } source && source != "defaults" && settings.GetString(key).Trim().Length > 0;
}
