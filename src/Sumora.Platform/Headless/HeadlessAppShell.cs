using Sumora.Platform.App;

namespace Sumora.Platform.Headless;

/// <summary>The app's identity and desktop requests without a desktop: links are recorded, not opened.</summary>
public sealed class HeadlessAppShell(string dataFolder, string cacheFolder, string version = "0.0.0-test", string identifier = "app.sumora.test") : IAppShell
{
    public List<string> OpenedUrls { get; } = new();
    public string Version { get; } = version;
    public string Identifier { get; } = identifier;
    public string DataFolder { get; } = dataFolder;
    public string CacheFolder { get; } = cacheFolder;
    public bool QuitRequested { get; private set; }

    public bool OpenUrl(string url)
    {
        if (!LinkPolicy.IsAllowed(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }

    public void Quit() => QuitRequested = true;
}
