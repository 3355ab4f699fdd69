using Microsoft.Extensions.Logging;
using Sumora.Game;
using Sumora.Platform;
using Sumora.Platform.Ads;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Online;
using Sumora.Platform.Storage;
using Sumora.Platform.Window;

namespace Sumora;

public static class Program
{
    public static int Main(string[] args)
    {
        var sinceLaunch = System.Diagnostics.Stopwatch.StartNew();
        var paths = AppPaths.FromOptions(args);
        using var logging = GameLogging.Create(paths);
        var log = logging.CreateLogger("Sumora");
        try
        {
            return Run(args, paths, logging, log, sinceLaunch);
        }
        catch (Exception e)
        {
            log.LogCritical(e, "The game stopped on an unexpected error.");
            return 1;
        }
    }

    private static int Run(string[] args, AppPaths paths, ILoggerFactory logging, ILogger log, System.Diagnostics.Stopwatch sinceLaunch)
    {
        var settings = Settings.ForProcess(GameSettings.Defaults, paths.ConfigFolder, args, logging.CreateLogger("Settings"));
        settings.LogOverrides();
        var backendUrl = settings.GetString(ServiceAddresses.BackendUrl).Trim();
        using var embedded = backendUrl.Length == 0
            ? EmbeddedBackend.Start(paths.DataFolder, settings, typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.1.0", logging, sinceLaunch)
            : null;
        if (embedded == null && Uri.TryCreate(backendUrl, UriKind.Absolute, out var shared)) ServiceAddresses.PointAt(settings, shared);
        var options = new WindowOptions
        {
            Width = Math.Max(WindowOptions.MinWidth, settings.GetInt("width", 540)),
            Height = Math.Max(WindowOptions.MinHeight, settings.GetInt("height", 960)),
            VSync = settings.GetBool("vsync", true),
            ExitAfterFrames = settings.Has("exitAfterFrames") ? settings.GetInt("exitAfterFrames", 0) : null,
            ScreenshotPath = settings.Has("screenshot") ? settings.GetString("screenshot") : null,
            ScreenshotAtFrame = settings.Has("screenshotAtFrame") ? settings.GetInt("screenshotAtFrame", 0) : null,
        };

        using var host = new WindowHost(options, logging);
        using var audio = AudioBackends.Create(logging.CreateLogger("Audio"));
        var prefs = FilePreferences.InDataFolder(paths, logging.CreateLogger("Preferences"));
        var resources = new FileResources(Path.Combine(AppContext.BaseDirectory, "Data"), logging.CreateLogger("Resources"));
        var shell = new DesktopAppShell(paths, settings, logging.CreateLogger("Shell"));
        var ads = new HouseAdNetwork();
        var autoplay = settings.Has("autoplay") ? new AutoPlayInput(host.Input) : null;
        using var engine = new Engine(new EngineBackends
        {
            Renderer = host.Renderer,
            Input = (Sumora.Platform.Input.IInputSource?)autoplay ?? host.Input,
            Audio = audio,
            Preferences = prefs,
            Resources = resources,
            App = shell,
            Logging = logging,
            Settings = settings,
            Ads = ads,
        });
        embedded?.HandOver(engine);
        var timer = engine.CreateObject("StartupTimer");
        engine.KeepAcrossScenes(timer);
        timer.AddComponent(new StartupTimer { SinceLaunch = sinceLaunch });
        if (settings.Has("showAd"))
        {
            var preview = engine.CreateObject("AdPreview");
            engine.KeepAcrossScenes(preview);
            preview.AddComponent(new AdPreview { Kind = settings.GetString("showAd") });
        }
        if (autoplay != null)
        {
            var player = engine.CreateObject("AutoPlayer");
            engine.KeepAcrossScenes(player);
            player.AddComponent(new AutoPlayer { Input = autoplay, Answers = settings.GetInt("autoplay", 0) });
        }

        GameScenes.Register(engine);
        var scene = settings.GetString("scene", GameScenes.StartScene);
        if (!engine.HasScene(scene))
        {
            log.LogWarning("There is no scene named '{Scene}'; opening '{Start}'.", scene, GameScenes.StartScene);
            scene = GameScenes.StartScene;
        }
        engine.LoadSceneNow(scene);
        log.LogInformation("Sumora {Version} started on scene '{Scene}'.", shell.Version, scene);
        return host.Run(engine);
    }
}
