using Microsoft.Extensions.Logging;
using Sumora.Platform;
using Sumora.Platform.App;

namespace Sumora.Game.Menus;

/// <summary>Opens the menus' links: every address is a setting, and one that is not an allowed address is logged, not opened.</summary>
public static class Links
{
    public static bool OpenSetting(Engine engine, string setting, ILogger log) =>
        Open(engine, engine.Settings.GetString(setting, ""), setting, log);

    /// <summary>"market://details?id=" and the app's identifier: the store page of this app.</summary>
    public static string StorePage(Engine engine) => "market://details?id=" + engine.App.Identifier;

    public static bool Open(Engine engine, string url, string what, ILogger log)
    {
        if (!LinkPolicy.IsAllowed(url))
        {
            log.LogWarning("The link {What} ({Url}) is not an http, https or market address; it is not opened.", what, Redact.Url(url));
            return false;
        }
        if (engine.App.OpenUrl(url)) return true;
        log.LogWarning("The link {What} could not be opened.", what);
        return false;
    }
}
