using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Input;
using Sumora.Platform.Rendering;

namespace Sumora.Platform;

/// <summary>The outside pieces an engine runs on; the window host and the headless driver each make one.</summary>
public sealed class EngineBackends
{
    public required IRenderer Renderer { get; init; }
    public required IInputSource Input { get; init; }
    public required IAudioBackend Audio { get; init; }
    public required IPreferences Preferences { get; init; }
    public required IResources Resources { get; init; }
    public required IAppShell App { get; init; }
    public ILoggerFactory Logging { get; init; } = NullLoggerFactory.Instance;
    public int? RandomSeed { get; init; }
    /// <summary>Link and endpoint addresses, ad unit ids and the like; empty when none are given.</summary>
    public Sumora.Platform.App.Settings Settings { get; init; } = Sumora.Platform.App.Settings.Empty;
    /// <summary>The ad network; none (every load fails) when not given.</summary>
    public Ads.IAdNetwork? Ads { get; init; }
    public Vector2 CanvasSize { get; init; } = Engine.DefaultCanvasSize;
    /// <summary>Where web requests go; null for the network.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }
    /// <summary>Asks the desktop whether it prefers light or dark; null where it is not asked (headless).</summary>
    public Func<ColourScheme>? ColourScheme { get; init; }
}
