/*
 * Plays one fixed number question in a real window, either to time typed digits or to capture
 * pictures. Measure works in this process: KeyScript types through InjectedInput, and its results
 * decide the exit code. Shots starts the program again for each picture, and the child's View lets
 * ShotScript arrange the state before the host saves the image. Both paths call NewEngine, then
 * OneQuestion, then add their script and run the host; the question lives in static game state,
 * which has to be set before the scene loads.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Game;
using Sumora.Game.Menus;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Headless;
using Sumora.Platform.Storage;
using Sumora.Platform.Window;

namespace Sumora.Bench.Keys;

/// <summary>
/// Keyboard play in the real window (run under xvfb-run -a):
///   (no arguments)   a typed digit is placed in the frame that reads its key, so the next frame
///                    drawn shows it; a two-digit number is placed within 300 ms of its last key.
///   shots DIR        screenshots of a wrong attempt, time's up with its answer, the pause panel,
///                    a chosen slot with the keyboard's focus on a tile, and a new record.
/// </summary>
public static class Program
{
    /// <summary>
    /// Held against the slowest two-digit trial, not the median.
    /// </summary>
    private const double TwoDigitBoundMs = 300;
    // One question, always: 12 begins with a 1 that could stand alone, so the second digit decides.
    private static readonly string[] Code = ["25", "a + b + c", "12,8,5"];

    /// <summary>
    /// "view" is the mode Shots uses for its child processes; arguments that match neither mode
    /// fall through to the measurement.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "shots") return Shots(args[1]);
        if (args.Length >= 3 && args[0] == "view") return View(args[1], args[2]);
        return Measure();
    }

    /// <summary>
    /// The probe and version check are pointed at the local machine, so a run does not depend on an
    /// outside service. Preferences stay in memory with the welcome popup marked as seen, so it
    /// does not cover the question.
    /// </summary>
    private static Engine NewEngine(WindowHost host, Sumora.Platform.Input.IInputSource input, string folder)
    {
        var settings = new Settings(GameSettings.Defaults);
        settings.Set(BackgroundRunning.ProbeUrlSetting, "http://127.0.0.1:9/probe");
        settings.Set(MainMenu.VersionCheckHostSetting, "http://127.0.0.1:9");
        var prefs = new MemoryPreferences();
        prefs.SetInt(GameController.welcomePopupKey, 1);
        return new Engine(new EngineBackends
        {
            Renderer = host.Renderer,
            Input = input,
            Audio = new SilentAudio(),
            Preferences = prefs,
            Resources = new FileResources(Path.Combine(AppContext.BaseDirectory, "Data")),
            App = new HeadlessAppShell(folder, folder, version: "1.0.0"),
            Settings = settings,
        });
    }

    private static void OneQuestion(Engine engine, bool practice)
    {
        GameScenes.Register(engine);
        GameBoot.EnsureLevelData(engine);
        // Comes after EnsureLevelData so that these records are the ones in place when the scene
        // loads. All seven hold the same single code, so the level chosen below does not change
        // the question.
        GameController.numbersDataObjects = Enumerable.Range(1, 7).Select(_ => new SolutionsRecord { ProblemCodes = [Code] }).ToList();
        GameController.dataLoaded = true;
        GameController.gameMode = GameController.NumbersMode;
        GameController.practiceMode = practice;
        GameController.level = 3;
        GameController.numCoins = 7;
        engine.LoadSceneNow("Gameplay");
    }

    private static int Measure()
    {
        var folder = Directory.CreateTempSubdirectory("sumora-bench-keys-").FullName;
        try
        {
            // InjectedInput and KeyScript share this clock; the script subtracts one's reading
            // from the other's, which only works with a common start.
            var clock = Stopwatch.StartNew();
            using var host = new WindowHost(new WindowOptions(), NullLoggerFactory.Instance);
            var input = new InjectedInput(host.Input, clock);
            var engine = NewEngine(host, input, folder);
            OneQuestion(engine, practice: true);
            var script = new KeyScript { Input = input, Clock = clock };
            engine.CreateObject("Key script").AddComponent(script);
            // Returns once KeyScript has finished its trials and asked the app to quit: 20 for
            // each number by default, 40 in all.
            host.Run(engine);
            engine.Dispose();

            var failed = false;
            foreach (var group in script.Results.GroupBy(r => r.Number))
            {
                // A tile that was not placed within two seconds is recorded as infinity, so it
                // sorts last and becomes the worst time.
                var ms = group.Select(r => r.Ms).Order().ToList();
                var sameFrame = group.Count(r => r.SameFrame);
                var median = ms[ms.Count / 2];
                var worst = ms[^1];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"typed {group.Key,2}: {group.Count()} trials, placed in the frame that read the last key {sameFrame}/{group.Count()}, key to placed median {median:F2} ms, worst {worst:F2} ms"));
                // A single trial placed in a later frame fails the run for either number; the time
                // limit applies to the two-digit one only.
                failed |= sameFrame != group.Count();
                if (group.Key.Length == 2) failed |= worst > TwoDigitBoundMs;
            }
            // Without results the loop above leaves failed at false, so an empty run has to be
            // turned into a failure here.
            if (script.Results.Count == 0) { Console.WriteLine("No trial ran."); return 1; }
            Console.WriteLine(failed ? "FAILED" : $"ok: every placement drawn in the next frame; two-digit numbers within {TwoDigitBoundMs} ms of their last key");
            return failed ? 1 : 0;
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    private static int Shots(string dir)
    {
        Directory.CreateDirectory(dir);
        var exe = Environment.ProcessPath!;
        var ok = true;
        foreach (var view in new[] { "wrong", "timeup", "pause", "focus", "record" })
        {
            var path = Path.Combine(dir, $"play-{view}.png");
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
            // Under the dotnet host the process path is not this program, so the assembly must be
            // the first argument, giving "dotnet <assembly> view wrong <path>". The program's own
            // executable takes the mode directly.
            if (!exe.EndsWith("Sumora.Bench.Keys", StringComparison.Ordinal) && !exe.EndsWith(".exe", StringComparison.Ordinal))
                psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in new[] { "view", view, path }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            // Success means the picture exists; the child's exit code is not consulted. A missing
            // one does not stop the remaining views.
            ok &= File.Exists(path);
            Console.WriteLine(File.Exists(path) ? path : "missing: " + path);
        }
        return ok ? 0 : 1;
    }

    private static int View(string view, string path)
    {
        var folder = Directory.CreateTempSubdirectory("sumora-bench-keys-shot-").FullName;
        try
        {
            var clock = Stopwatch.StartNew();
            // ShotScript acts at frame 20, which leaves about 10 frames for the result to appear,
            // or 25 for "timeup" and "record".
            using var host = new WindowHost(new WindowOptions { ExitAfterFrames = view is "timeup" or "record" ? 45 : 30, ScreenshotPath = path }, NullLoggerFactory.Instance);
            var engine = NewEngine(host, new InjectedInput(host.Input, clock), folder);
            OneQuestion(engine, practice: view is not ("pause" or "record"));
            engine.CreateObject("Shot script").AddComponent(new ShotScript { View = view });
            var code = host.Run(engine);
            // The engine draws through the host's renderer, so it is disposed while the host is
            // still open; the host closes on leaving the try block.
            engine.Dispose();
            return code;
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
