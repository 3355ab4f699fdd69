using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;

namespace Sumora.Platform.Share;

/// <summary>
/// The share sheet of a desktop, which has no system one: a sheet drawn in the window over the game
/// (<see cref="ShareSheetPanel"/>) that covers and pauses the game while it shows and offers what a
/// desktop can do with a picture and a text (<see cref="DesktopShareTools"/>). One per engine.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    private static readonly ConditionalWeakTable<Engine, DesktopShareSheet> Sheets = new();

    private readonly Engine _engine;
    private readonly ILogger _log;
    private DesktopShareTools? _tools;
    private IDisposable? _cover;

    private DesktopShareSheet(Engine engine)
    {
        _engine = engine;
        _log = engine.Logging.CreateLogger("ShareSheet");
    }

    public static DesktopShareSheet For(Engine engine) => Sheets.GetValue(engine, static e => new DesktopShareSheet(e));

    /// <summary>The desktop's helpers and folders; those of the computer the game runs on unless a test gives its own.</summary>
    public DesktopShareTools Tools
    {
        get => _tools ??= DesktopShareTools.ForThisDesktop(_engine.App, _log);
        set => _tools = value;
    }

    /// <summary>The sheet on screen, or null.</summary>
    public ShareSheetPanel? Panel { get; private set; }
    public bool IsOpen => Panel is { IsDestroyed: false };

    public void Share(string filePath, string subject, string text, Action? closed = null)
    {
        Panel?.Close();
        _log.LogInformation("The share sheet opens for {File}.", Path.GetFileName(filePath));
        var panel = ShareSheetPanel.Open(_engine, Tools, filePath, subject, text, () =>
        {
            _cover?.Dispose();
            _cover = null;
            Panel = null;
            try { closed?.Invoke(); }
            catch (Exception e) { _log.LogError(e, "A handler of the closed share sheet failed: {Message}", e.Message); }
        });
        Panel = panel;
        _cover?.Dispose();
        _cover = _engine.CoverGame(panel.GameObject);
    }
}
