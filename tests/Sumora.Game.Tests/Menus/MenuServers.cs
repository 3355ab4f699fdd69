/*
 * Answers the probe and version requests of the menu on a loopback server and points the engine's
 * settings at it, so create it before the home scene opens. The handler reads ProbeStatus and
 * VersionReply at each request, which is why an object initializer, running after the constructor,
 * still takes effect.
 */
using Sumora.Game.Menus;
using Sumora.Platform.Tests.Net;
using Sumora.Game.Tests.Scenes;

namespace Sumora.Game.Tests.Menus;

/// <summary>A probe and a version endpoint on 127.0.0.1 with the answers a test gives them.</summary>
public sealed class MenuServers : IDisposable
{
    public LoopbackServer Server { get; }
    public int ProbeStatus { get; set; } = 200;
    public ServerReply VersionReply { get; set; } = ServerReply.Text(200, "OK", "{}");

    public MenuServers(GameHarness h)
    {
        Server = new LoopbackServer(r => r.Target == "/probe"
            ? new ServerReply(ProbeStatus, "Status", [])
            : r.Target == MainMenu.VersionPath ? VersionReply : ServerReply.Text(404, "Not Found", ""));
        h.Engine.Settings.Set(BackgroundRunning.ProbeUrlSetting, Server.Url("/probe"));
        h.Engine.Settings.Set(MainMenu.VersionCheckHostSetting, Server.Url(""));
    }

    public int Requests(string target) => Server.Received.Count(r => r.Target == target);

    /// <summary>
    /// The texts go into the JSON unescaped, so a quote or backslash in an argument would break the
    /// body.
    /// </summary>
    public static ServerReply Version(string version, string title = "Sumora 2", string features = "New levels", int status = 200) =>
        new(status, "Status", System.Text.Encoding.UTF8.GetBytes(
            $"{{\"Sumora\":{{\"version\":\"{version}\",\"title\":\"{title}\",\"newFeatures\":\"{features}\"}},\"Other\":1}}"), "application/json");

    public void Dispose() => Server.Dispose();
}
