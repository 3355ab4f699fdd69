using System.ComponentModel;
using System.Diagnostics;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Platform.Storage;

namespace Sumora.Platform.App;

/// <summary>
/// The app's identity and its requests to the desktop.
///
/// Links: only addresses <see cref="LinkPolicy"/> allows are opened. A "market://details?id=X" address
/// becomes the store's web page, the setting storeDetailsWebUrl followed by X escaped. The address is
/// handed to the desktop's link handler (xdg-open on Linux, open on macOS) as one program argument,
/// never through a shell, so nothing in it is interpreted; on Windows it goes to the shell's URL
/// association, which only ever sees http and https addresses.
/// </summary>
public sealed class DesktopAppShell : IAppShell
{
    public const string IdentifierSetting = "appIdentifier";
    public const string StoreDetailsWebUrlSetting = "storeDetailsWebUrl";
    public const string DefaultIdentifier = "app.sumora.game";
    public const string DefaultStoreDetailsWebUrl = "https://play.google.com/store/apps/details?id=";

    private readonly AppPaths _paths;
    private readonly ILogger _log;
    private readonly string _storeDetailsWebUrl;
    private readonly string? _launcher;
    private readonly Func<ProcessStartInfo, Process?> _start;

    /// <param name="launcherCommand">The program that opens links; null for the desktop's own.</param>
    /// <param name="startProcess">Starts the launcher; Process.Start unless a test watches the launch.</param>
    public DesktopAppShell(AppPaths paths, Settings settings, ILogger? log = null, string? launcherCommand = null,
        Func<ProcessStartInfo, Process?>? startProcess = null, string? version = null)
    {
        _paths = paths;
        _log = log ?? NullLogger.Instance;
        Identifier = settings.GetString(IdentifierSetting, DefaultIdentifier);
        _storeDetailsWebUrl = settings.GetString(StoreDetailsWebUrlSetting, DefaultStoreDetailsWebUrl);
        _launcher = launcherCommand ?? DefaultLauncher();
        _start = startProcess ?? Process.Start;
        Version = version ?? VersionOf(Assembly.GetEntryAssembly());
    }

    public string Version { get; }
    public string Identifier { get; }
    public string DataFolder => _paths.DataFolder;
    public string CacheFolder => _paths.CacheFolder;
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        if (!LinkPolicy.IsAllowed(url))
        {
            _log.LogWarning("The address {Url} is not an http, https or market address; it is not opened.", Redact.Url(url));
            return false;
        }
        var target = url;
        if (url.StartsWith("market:", StringComparison.OrdinalIgnoreCase))
        {
            var page = StoreWebPage(url, _storeDetailsWebUrl);
            if (page == null)
            {
                _log.LogWarning("The store address {Url} names no app, or the store page setting is not a web address; it is not opened.", Redact.Url(url));
                return false;
            }
            target = page;
        }

        var psi = StartInfoFor(target);
        try
        {
            using var process = _start(psi);
            if (process == null && !psi.UseShellExecute)
            {
                _log.LogWarning("The link handler '{Launcher}' did not start for {Url}.", psi.FileName, Redact.Url(target));
                return false;
            }
            _log.LogInformation("Opened {Url} with the desktop's link handler.", Redact.Url(target));
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            _log.LogWarning("The link handler '{Launcher}' could not be started for {Url}: {Reason}", _launcher ?? "the shell", Redact.Url(target), e.Message);
            return false;
        }
    }

    /// <summary>The web page of a "market://details?id=X" address, or null when it names no app.</summary>
    public static string? StoreWebPage(string marketUrl, string storeDetailsWebUrl = DefaultStoreDetailsWebUrl)
    {
        if (!Uri.TryCreate(marketUrl, UriKind.Absolute, out var u) || u.Scheme != "market" || !u.Host.Equals("details", StringComparison.OrdinalIgnoreCase))
            return null;
        string? id = null;
        foreach (var part in u.Query.TrimStart('?').Split('&'))
        {
            if (part.StartsWith("id=", StringComparison.Ordinal)) id = Uri.UnescapeDataString(part[3..]);
        }
        if (string.IsNullOrWhiteSpace(id)) return null;
        var page = storeDetailsWebUrl + Uri.EscapeDataString(id);
        return Uri.TryCreate(page, UriKind.Absolute, out var p) && p.Scheme is "http" or "https" && LinkPolicy.IsAllowed(page) ? page : null;
    }

    /// <summary>The informational version of an assembly without the "+commit" suffix the build adds.</summary>
    public static string VersionOf(Assembly? assembly)
    {
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(info)) return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }

    internal ProcessStartInfo StartInfoFor(string url)
    {
        if (_launcher == null) return new ProcessStartInfo(url) { UseShellExecute = true };
        var psi = new ProcessStartInfo(_launcher) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }

    private static string? DefaultLauncher() =>
        OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
