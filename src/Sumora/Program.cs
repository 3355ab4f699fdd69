/*
 * Starts the desktop game and ties its parts together for the life of the process. Main prepares
 * the window, the paths and the logging, takes the lock on the data folder and calls Run, whose
 * result becomes the exit code. Run reads the settings, opens the window and builds the engine
 * from the host's renderer and input plus audio, preferences and ads, then loads the first scene
 * and hands control to the host's loop. Service addresses come from a shared backend when there is
 * one, otherwise from an embedded backend that is started here and handed over once it answers.
 */
using Microsoft.Extensions.Logging;
using Sumora.Game;
using Sumora.Game.Branding;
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
    /// <summary>
    /// Returned by Run when TryOpen gives no host; distinct from 1, which Main returns after an
    /// unexpected exception.
    /// </summary>
    public const int NoWindowExitCode = 2;
    public const int AlreadyRunningExitCode = 3;

    public static int Main(string[] args)
    {
        // Started ahead of the other work, so that the times logged by the embedded backend and
        // the first frame count from launch.
        var sinceLaunch = System.Diagnostics.Stopwatch.StartNew();
        NativeHeap.LimitArenas();
        // Opening the window's first steps run beside the settings and the logs.
        var window = WindowPreparation.Begin();
        var paths = AppPaths.FromOptions(args);
        using var logging = GameLogging.Create(paths);
        var log = logging.CreateLogger("Sumora");
        // Taken before anything reads or writes the folder, and held until every store has saved at exit.
        using var folderLock = DataFolderLock.TryAcquire(paths.DataFolder, log);
        if (folderLock == null)
        {
            log.LogError("Sumora is already running with the data folder {Folder}. This copy quits without changing anything; switch to the open window.", paths.DataFolder);
            return AlreadyRunningExitCode;
        }
        // By the time the catch runs, Run's own using locals are already disposed, but the logging
        // and the folder lock are still held, so the error can be written.
        try
        {
            return Run(args, paths, logging, log, sinceLaunch, window);
        }
        catch (Exception e)
        {
            log.LogCritical(e, "The game stopped on an unexpected error.");
            return 1;
        }
    }

    private static int Run(string[] args, AppPaths paths, ILoggerFactory logging, ILogger log, System.Diagnostics.Stopwatch sinceLaunch, WindowPreparation window)
    {
        using var signals = QuitSignals.Register(logging.CreateLogger("Signals"));
        var settings = Settings.ForProcess(GameSettings.Defaults, paths.ConfigFolder, args, logging.CreateLogger("Settings"));
        settings.LogOverrides();
        var shared = ServiceAddresses.SharedBackend(settings, log);
        // One version for the menu's line, the embedded backend's update answer and the packages.
        var version = DesktopAppShell.VersionOf(typeof(Program).Assembly);
        // With a shared backend the addresses are set before the engine is built; without one they
        // change later, through HandOver.
        if (shared != null) ServiceAddresses.PointAt(settings, shared);
        var placements = WindowPlacementStore.InDataFolder(paths, logging.CreateLogger("Window"));
        // A size asked for by an option or a setting wins over the place the window had last time.
        bool sizeAsked = settings.SourceOf("width") is not (null or "defaults") || settings.SourceOf("height") is not (null or "defaults");
        // Sizes below the minimum are raised to it. The last three values stay null when their
        // setting is absent, which keeps "not asked for" apart from an explicit 0.
        var options = new WindowOptions
        {
            PlacementStore = placements,
            Placement = sizeAsked ? null : placements.Load(),
            Width = Math.Max(WindowOptions.MinWidth, settings.GetInt("width", 540)),
            Height = Math.Max(WindowOptions.MinHeight, settings.GetInt("height", 960)),
            VSync = settings.GetBool("vsync", true),
            ExitAfterFrames = settings.Has("exitAfterFrames") ? settings.GetInt("exitAfterFrames", 0) : null,
            ScreenshotPath = settings.Has("screenshot") ? settings.GetString("screenshot") : null,
            ScreenshotAtFrame = settings.Has("screenshotAtFrame") ? settings.GetInt("screenshotAtFrame", 0) : null,
        };

        // Without a window the game ends here; what was started above is released on the way out.
        using var host = WindowHost.TryOpen(options, logging, window);
        if (host == null) return NoWindowExitCode;
        // The window shows its first frame before anything else starts: the backend, the icon
        // and the scenes follow. Until the backend answers, the clients report "no connection yet".
        using var embedded = shared == null
            ? EmbeddedBackend.Start(paths.DataFolder, settings, version, logging, sinceLaunch)
            : null;
        var resources = new FileResources(Path.Combine(AppContext.BaseDirectory, "Data"), logging.CreateLogger("Resources"));
        host.SetIcons(GameIcon.ForWindow(resources, log));
        using var audio = AudioBackends.Create(logging.CreateLogger("Audio"));
        var prefs = FilePreferences.InDataFolder(paths, logging.CreateLogger("Preferences"));
        var shell = new DesktopAppShell(paths, settings, logging.CreateLogger("Shell"), version: version);
        var ads = new HouseAdNetwork();
        // Wraps the host's input and replaces it in the engine below. The AutoPlayer component
        // must get this same instance, or its input would not reach the game.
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
            ColourScheme = DesktopColourScheme.AskDesktop,
        });
        // Needs the finished engine, because the address change is posted to it to run on the main
        // thread. If the backend failed to start, nothing is posted.
        embedded?.HandOver(engine);
        // Created before LoadSceneNow, so it is kept across scenes to still be there for the first
        // frame.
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

        // Registration comes before HasScene, which can only find registered names. An unknown
        // name such as "Nowhere" logs a warning and opens StartScene instead.
        GameScenes.Register(engine);
        var scene = settings.GetString("scene", GameScenes.StartScene);
        if (!engine.HasScene(scene))
        {
            log.LogWarning("There is no scene named '{Scene}'; opening '{Start}'.", scene, GameScenes.StartScene);
            scene = GameScenes.StartScene;
        }
        engine.LoadSceneNow(scene);
        log.LogInformation("Sumora {Version} started on scene '{Scene}'.", shell.Version, scene);
        // When the loop returns, the using locals are disposed in reverse order: engine, audio,
        // embedded backend, host, signals. The embedded backend thus outlives the engine that
        // talks to it.
        return host.Run(engine, signals);
    }
}
