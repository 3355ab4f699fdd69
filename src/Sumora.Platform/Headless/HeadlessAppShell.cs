/*
 * Answers open requests from memory: each is checked against its own rule and the outcome set in
 * Links, then either refused with false or added to the list for its kind. Nothing is launched,
 * neither folder path is created here, and Quit only raises a flag for a test to read.
 */
using Sumora.Platform.App;

namespace Sumora.Platform.Headless;

/// <summary>
/// The app's identity and desktop requests without a desktop: links, folders and mail links are
/// recorded, not opened, or fail as on a desktop without a browser when a test says so.
/// </summary>
public sealed class HeadlessAppShell(string dataFolder, string cacheFolder, string version = "0.0.0-test", string identifier = "app.sumora.test") : IAppShell
{
    /// <summary>
    /// NoHandler makes the open calls return false and record nothing; HandlerFailsLater still
    /// records and returns true, but reports through the callback.
    /// </summary>
    public enum LinkOutcome { Opened, NoHandler, HandlerFailsLater }

    public List<string> OpenedUrls { get; } = new();
    public LinkOutcome Links { get; set; } = LinkOutcome.Opened;
    public string Version { get; } = version;
    public string Identifier { get; } = identifier;
    public string DataFolder { get; } = dataFolder;
    public string CacheFolder { get; } = cacheFolder;
    public bool QuitRequested { get; private set; }

    public bool OpenUrl(string url) => OpenUrl(url, null);

    public bool OpenUrl(string url, Action<string>? failedLater)
    {
        if (!LinkPolicy.IsAllowed(url) || Links == LinkOutcome.NoHandler) return false;
        OpenedUrls.Add(url);
        // Runs before the method returns, so the caller hears of the failure first and gets true
        // after it; without a callback only true is seen.
        if (Links == LinkOutcome.HandlerFailsLater) failedLater?.Invoke("The link handler ended with code 3.");
        return true;
    }

    public List<string> OpenedFolders { get; } = new();
    public List<string> OpenedMail { get; } = new();
    public bool HasLinkHandler => Links != LinkOutcome.NoHandler;

    public bool OpenFolder(string folder, Action<string>? failedLater)
    {
        // The folder must exist on the real disk, though opening it is only simulated.
        if (!Directory.Exists(folder) || Links == LinkOutcome.NoHandler) return false;
        OpenedFolders.Add(folder);
        if (Links == LinkOutcome.HandlerFailsLater) failedLater?.Invoke("The link handler ended with code 3.");
        return true;
    }

    public bool OpenMail(string mailtoUrl, Action<string>? failedLater)
    {
        if (!LinkPolicy.IsMailLink(mailtoUrl) || Links == LinkOutcome.NoHandler) return false;
        OpenedMail.Add(mailtoUrl);
        if (Links == LinkOutcome.HandlerFailsLater) failedLater?.Invoke("The link handler ended with code 3.");
        return true;
    }

    public void Quit() => QuitRequested = true;
}
