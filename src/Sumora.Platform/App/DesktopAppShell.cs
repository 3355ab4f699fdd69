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
/// association, which only ever sees http, https and the game's own mailto: addresses, and opens a
/// folder in Explorer.
/// A link handler that starts but then ends with a failure (xdg-open finds no browser and exits
/// with 3, for instance) is watched for a while after the start; its failure is logged and reported
/// through the callback of <see cref="OpenUrl(string, Action{string}?)"/>, on a worker thread.
///
/// The same handler opens the two other things the game hands to the desktop, each checked first:
/// a folder that exists (given as its full path, so it can never read as an option), and a
/// "mailto:" address with nothing in it but percent-encoded fields. The handler is looked up on
/// PATH and started by its full path; whether it is there says which of these the desktop can do.
/// </summary>
public sealed class DesktopAppShell : IAppShell
{
    public const string IdentifierSetting = "appIdentifier";
    public const string StoreDetailsWebUrlSetting = "storeDetailsWebUrl";
    public const string DefaultIdentifier = "app.sumora.game";
    public const string DefaultStoreDetailsWebUrl = "https://play.google.com/store/apps/details?id=";
    /// <summary>How long a started link handler is watched for a failing end; one still running by then has taken the link over.</summary>
    public static readonly TimeSpan LauncherWatch = TimeSpan.FromSeconds(15);

    private readonly AppPaths _paths;
    private readonly ILogger _log;
    private readonly string _storeDetailsWebUrl;
    private readonly string? _launcher;
    private readonly Func<ProcessStartInfo, Process?> _start;
    private readonly Func<string, string?> _environment;

    /// <param name="launcherCommand">The program that opens links; null for the desktop's own.</param>
    /// <param name="startProcess">Starts the launcher; Process.Start unless a test watches the launch.</param>
    /// <param name="environment">Where PATH is read to find the launcher; the process's environment unless a test gives its own.</param>
    public DesktopAppShell(AppPaths paths, Settings settings, ILogger? log = null, string? launcherCommand = null,
        Func<ProcessStartInfo, Process?>? startProcess = null, string? version = null, Func<string, string?>? environment = null)
    {
        _environment = environment ?? Environment.GetEnvironmentVariable;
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

    public bool OpenUrl(string url) => OpenUrl(url, null);

    public bool OpenUrl(string url, Action<string>? failedLater)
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

        return Launch(StartInfoFor(target), Redact.Url(target), failedLater);
    }

    /// <summary>A handler on this desktop for links, folders and mail: the shell's on Windows, otherwise the launcher found on PATH.</summary>
    public bool HasLinkHandler => _launcher == null || ProgramPath.Find(_launcher, _environment) != null;

    /// <summary>Opens a folder that exists in the desktop's file manager; false (logged) when it is not a folder or nothing could take it.</summary>
    public bool OpenFolder(string folder, Action<string>? failedLater)
    {
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            _log.LogWarning("The folder {Folder} is not a path; it is not opened.", folder);
            return false;
        }
        if (full.Any(char.IsControl) || !Directory.Exists(full))
        {
            _log.LogWarning("The folder {Folder} does not exist; it is not opened.", full);
            return false;
        }
        // On Windows the shell opens a folder it is handed as a file in Explorer.
        return Launch(_launcher == null ? new ProcessStartInfo(full) { UseShellExecute = true } : StartInfoFor(full), full, failedLater);
    }

    /// <summary>Hands a "mailto:" address to the desktop's mail program; false (logged) when it is refused or nothing could take it.</summary>
    public bool OpenMail(string mailtoUrl, Action<string>? failedLater)
    {
        if (!LinkPolicy.IsMailLink(mailtoUrl))
        {
            _log.LogWarning("The address {Url} is not a mail link the game makes; it is not opened.", Redact.Url(mailtoUrl));
            return false;
        }
        return Launch(StartInfoFor(mailtoUrl), "a mail link", failedLater);
    }

    private bool Launch(ProcessStartInfo psi, string shown, Action<string>? failedLater)
    {
        // Not found on the PATH this shell reads: no other search is left to find one elsewhere.
        if (!psi.UseShellExecute && !Path.IsPathFullyQualified(psi.FileName))
        {
            _log.LogWarning("The link handler '{Launcher}' could not be started for {Url}: it is not on PATH.", psi.FileName, shown);
            return false;
        }
        Process? process;
        try
        {
            process = _start(psi);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            _log.LogWarning("The link handler '{Launcher}' could not be started for {Url}: {Reason}", _launcher ?? "the shell", shown, e.Message);
            return false;
        }
        if (process == null && !psi.UseShellExecute)
        {
            _log.LogWarning("The link handler '{Launcher}' did not start for {Url}.", psi.FileName, shown);
            return false;
        }
        if (process != null && !psi.UseShellExecute && FailureOf(process, psi.FileName, shown) != null)
        {
            process.Dispose();
            return false;
        }
        _log.LogInformation("Handed {Url} to the desktop's link handler.", shown);
        // The shell's URL association is not a process of ours to watch.
        if (process != null && psi.UseShellExecute) process.Dispose();
        else if (process != null) _ = WatchLauncher(process, psi.FileName, shown, failedLater);
        return true;
    }

    private async Task WatchLauncher(Process process, string launcher, string shown, Action<string>? failedLater)
    {
        using (process)
        {
            try
            {
                using var timeout = new CancellationTokenSource(LauncherWatch);
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or Win32Exception)
            {
                return;
            }
            if (FailureOf(process, launcher, shown) is not { } reason) return;
            try { failedLater?.Invoke(reason); }
            catch (Exception e) { _log.LogError(e, "Reporting a link that could not be opened failed: {Message}", e.Message); }
        }
    }

    /// <summary>Why the handler failed, logged, when it has already ended with a failure; null while it runs or when it succeeded.</summary>
    private string? FailureOf(Process process, string launcher, string shown)
    {
        int code;
        try
        {
            if (!process.HasExited) return null;
            code = process.ExitCode;
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            return null;
        }
        if (code == 0) return null;
        _log.LogWarning("The link handler '{Launcher}' could not open {Url}: it ended with code {Code}.", launcher, shown, code);
        return $"The link handler ended with code {code}.";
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
        var psi = new ProcessStartInfo(ProgramPath.Find(_launcher, _environment) ?? _launcher) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }

    private static string? DefaultLauncher() =>
        OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
