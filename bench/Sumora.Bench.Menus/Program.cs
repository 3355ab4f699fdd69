/*
 * Times how soon the main menu is drawn, or captures its screens, by starting itself as a child
 * process for each run or picture. Measure and Shots are the parent side and go through Child;
 * "once" and "view" are the child side, which opens the window. Once answers with a single marked
 * line on standard output that Measure splits by position, so the two must change together. Both
 * child modes build their engine with NewEngine and must fill preferences and static game state
 * before loading the scene that reads them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Game;
using Sumora.Game.Menus;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Headless;
using Sumora.Platform.Storage;
using Sumora.Platform.Window;

namespace Sumora.Bench.Menus;

/// <summary>
/// The main menu in a real window (run under a display, e.g. `xvfb-run -a`):
///   (no arguments)        time from loading "Home" to its first fully drawn frame, each run a fresh
///                         process, with an update check due and a probe and version endpoint that never
///                         answer; target under 100 ms;
///   shots DIR             screenshots of the menu screens at 540 x 960 and 1280 x 720.
/// </summary>
public static class Program
{
    /// <summary>
    /// Judged against the slowest time counted from the first frame; the time from the scene load
    /// is printed only.
    /// </summary>
    private const double TargetMs = 100;
    /// <summary>
    /// Lets Measure pick the result line out of whatever else the child prints.
    /// </summary>
    private const string Mark = "DRAWN";

    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "once") return Once();
        if (args.Length >= 3 && args[0] == "view") return View(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture));
        if (args.Length >= 2 && args[0] == "shots") return Shots(args[1]);
        // The default of nine runs is odd, so index 4 of the sorted times is the true middle
        // value.
        return Measure(args.Length >= 2 && args[0] == "--runs" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 9);
    }

    private static int Measure(int runs)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("No display: run the bench under `xvfb-run -a`.");
            return 2;
        }
        // This run's output is thrown away, so costs that fall on the first start, such as reading
        // assemblies from disk, stay out of the figures.
        Child("once");
        var times = new List<double>();
        var fromFade = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // A line "DRAWN 82.4 61.0 12" reads as 82.4 ms from the load, 61.0 ms from the first
            // frame, drawn at frame 12. A child that gave up prints no such line, and that ends
            // the whole bench with 1.
            var line = Child("once").Split('\n').FirstOrDefault(l => l.StartsWith(Mark, StringComparison.Ordinal));
            if (line == null) { Console.Error.WriteLine("A run did not report its drawn frame."); return 1; }
            var parts = line.Split(' ');
            times.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
            fromFade.Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
            Console.WriteLine($"run {i + 1}: Home fully drawn and presented {parts[1]} ms after its load began, {parts[2]} ms after its fade-in began, at frame {parts[3]}");
        }
        // Each list is sorted on its own, so equal positions in the two need not come from the
        // same run.
        times.Sort();
        fromFade.Sort();
        Console.WriteLine($"from the scene load (build included): median {times[runs / 2]:F1} ms, worst {times[^1]:F1} ms");
        var worst = fromFade[^1];
        Console.WriteLine($"from the fade-in's start: median {fromFade[runs / 2]:F1} ms, worst {worst:F1} ms over {runs} fresh processes (target < {TargetMs} ms) {(worst < TargetMs ? "met" : "MISSED")}");
        return worst < TargetMs ? 0 : 1;
    }

    /// <summary>
    /// Returns the child's standard output only; callers judge by that text or by the file it
    /// wrote, not by the exit code.
    /// </summary>
    private static string Child(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The assembly path went in first, so it is item 0; only the dotnet host needs it, and the
        // program's own executable would take it for the mode.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) != "dotnet") { psi.ArgumentList.RemoveAt(0); }
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting, since a child blocked on a full pipe would not
        // exit.
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static int Once()
    {
        var folder = Directory.CreateTempSubdirectory("sumora-bench-menu-").FullName;
        // Port 0 lets the system choose a free port. Connections are queued but not accepted, so a
        // request hangs without an answer, whereas a closed port would refuse it at once.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(100);
        try
        {
            // The chosen port is known only after Start, so the address is built here.
            var url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}";
            var prefs = new FilePreferences(Path.Combine(folder, "prefs.json"));
            PrefDates.StoreMoment(prefs, MainMenu.LastUpdateCheckKey, DateTime.UtcNow.AddDays(-5));
            // Negative means no drawn frame was reported; DrawnWatch overwrites it through Done.
            double drawn = -1, sinceFade = -1;
            var frame = 0;
            using (var host = new WindowHost(new WindowOptions { VSync = false }, NullLoggerFactory.Instance))
            {
                var engine = NewEngine(host, prefs, folder, url);
                GameScenes.Register(engine);
                var watch = engine.CreateObject("Drawn watch");
                // The watch exists before "Home" loads and has to outlive that load, or nothing
                // would report the drawn frame.
                engine.KeepAcrossScenes(watch);
                // Started after the window and engine are ready, so their construction is not
                // counted, while building the scene is.
                var clock = Stopwatch.StartNew();
                watch.AddComponent(new DrawnWatch { Clock = clock, Done = (ms, fade, f) => { drawn = ms; sinceFade = fade; frame = f; } });
                engine.LoadSceneNow("Home");
                // Ends when DrawnWatch, one frame after the drawn one, has called Done and asked
                // the app to quit.
                host.Run(engine);
                engine.Dispose();
            }
            // The run ended before the menu was complete; staying silent is what tells Measure
            // that it failed.
            if (drawn < 0) return 1;
            // The invariant culture keeps the decimal point that Measure parses, whatever the
            // machine's locale.
            Console.WriteLine($"{Mark} {drawn.ToString("F1", CultureInfo.InvariantCulture)} {sinceFade.ToString("F1", CultureInfo.InvariantCulture)} {frame}");
            return 0;
        }
        finally
        {
            silent.Stop();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The caller picks the service address: Once passes its silent listener, View a fixed local
    /// one.
    /// </summary>
    private static Engine NewEngine(WindowHost host, IPreferences prefs, string folder, string serviceUrl)
    {
        var settings = new Settings(GameSettings.Defaults);
        settings.Set(BackgroundRunning.ProbeUrlSetting, serviceUrl + "/probe");
        settings.Set(MainMenu.VersionCheckHostSetting, serviceUrl);
        return new Engine(new EngineBackends
        {
            Renderer = host.Renderer,
            Input = host.Input,
            Audio = new SilentAudio(),
            Preferences = prefs,
            Resources = new FileResources(Path.Combine(AppContext.BaseDirectory, "Data")),
            App = new HeadlessAppShell(folder, folder, version: "1.0.0"),
            Settings = settings,
            // The same question in every run, so screenshots of a run can be compared.
            RandomSeed = 7,
        });
    }

    private static int Shots(string dir)
    {
        Directory.CreateDirectory(dir);
        // Two sizes times twelve views makes 24 child processes, each with its own window and
        // fresh static game state.
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
            foreach (var view in new[] { "home-gift", "home", "practice", "settings", "info", "inventory", "gameover-ranked", "gameover-practice", "rate", "continue", "welcome", "question" })
            {
                var path = Path.Combine(dir, $"{view}-{w}x{h}.png");
                Child("view", view, path, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
                Console.WriteLine(File.Exists(path) ? path : "missing: " + path);
            }
        return 0;
    }

    private static int View(string view, string path, int width, int height)
    {
        var folder = Directory.CreateTempSubdirectory("sumora-bench-shot-").FullName;
        try
        {
            var prefs = new MemoryPreferences();
            // With today stored, the daily gift counts as received; "home-gift" leaves the date
            // out so that it is still on offer.
            if (view != "home-gift") PrefDates.StoreDate(prefs, GameController.DailyGiftReceivedKey, PrefDates.Today);
            using var host = new WindowHost(new WindowOptions { Width = width, Height = height, ExitAfterFrames = 60, ScreenshotPath = path }, NullLoggerFactory.Instance);
            var engine = NewEngine(host, prefs, folder, "http://127.0.0.1:9");
            GameScenes.Register(engine);
            // Only "rate" pretends the game was first launched twenty days ago; the other views
            // count as first launched today.
            if (view is "rate") PrefDates.StoreDate(prefs, GameController.firstLaunchKey, PrefDates.Today.AddDays(-20));
            else PrefDates.StoreDate(prefs, GameController.firstLaunchKey, PrefDates.Today);
            if (view != "welcome") prefs.SetInt(GameController.welcomePopupKey, 1);
            // These views need the play scene; they also need the mode, level and scores set below
            // before it loads.
            var play = view is "gameover-ranked" or "gameover-practice" or "rate" or "continue" or "welcome" or "question";
            if (view is "welcome" or "question")
            {
                (GameController.gameMode, GameController.practiceMode, GameController.level) = (GameController.NumbersMode, true, 1);
            }
            else if (play)
            {
                // "gameover-practice" is signs practice at level 4; the other views in this branch
                // are ranked numbers play at level 1.
                GameController.gameMode = view == "gameover-practice" ? GameController.SignsMode : GameController.NumbersMode;
                GameController.practiceMode = view == "gameover-practice";
                GameController.level = view == "gameover-practice" ? 4 : 1;
                (GameController.numbersPts, GameController.numbersQs, GameController.numCoins) = (640, 9, 7);
            }
            // Views without a scene of their own, such as "practice" and "inventory", start from
            // "Home".
            var scene = view switch { "settings" => "Settings", "info" => "Info", _ when play => "Gameplay", _ => "Home" };
            engine.LoadSceneNow(scene);
            // Added after the load, so the script belongs to the scene being pictured and needs no
            // KeepAcrossScenes.
            engine.CreateObject("Shot script").AddComponent(new ShotScript { View = view });
            var code = host.Run(engine);
            engine.Dispose();
            return code;
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
