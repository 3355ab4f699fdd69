using Microsoft.Extensions.Logging;
using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.App;

namespace Sumora.Game.Menus;

/// <summary>
/// Opens the menus' links: every address is a setting, and one that is not an allowed address is
/// logged, not opened. A link that cannot be opened (no browser on the desktop, or the desktop's
/// handler gives up a moment later) says so in a short notice over the active scene; a second
/// failure while it shows starts the same notice again rather than stacking another.
/// </summary>
public static class Links
{
    public const string NoticeName = "Link notice";
    public const string CannotOpenText = "The link could not be opened: no web browser is set up on this computer.";
    public const string NotAvailableText = "This link is not available.";
    public const float NoticeTop = 1400;

    public static bool OpenSetting(Engine engine, string setting, ILogger log) =>
        Open(engine, engine.Settings.GetString(setting, ""), setting, log);

    /// <summary>"market://details?id=" and the app's identifier: the store page of this app.</summary>
    public static string StorePage(Engine engine) => "market://details?id=" + engine.App.Identifier;

    public static bool Open(Engine engine, string url, string what, ILogger log)
    {
        if (!LinkPolicy.IsAllowed(url))
        {
            log.LogWarning("The link {What} ({Url}) is not an http, https or market address; it is not opened.", what, Redact.Url(url));
            ShowNotice(engine, NotAvailableText);
            return false;
        }
        // The desktop's handler reports a late failure on its own thread; the notice is shown on the main one.
        if (engine.App.OpenUrl(url, _ => engine.Post(() => ShowNotice(engine, CannotOpenText)))) return true;
        log.LogWarning("The link {What} could not be opened.", what);
        ShowNotice(engine, CannotOpenText);
        return false;
    }

    /// <summary>The scene's link notice, built the first time a link of the scene fails.</summary>
    public static void ShowNotice(Engine engine, string message)
    {
        var notice = engine.FindAll<LevelUnlocked>().FirstOrDefault(n => n.GameObject.Name == NoticeName)
            ?? MenuKit.Notice(engine, NoticeName, NoticeTop);
        notice.Show(message);
    }
}
