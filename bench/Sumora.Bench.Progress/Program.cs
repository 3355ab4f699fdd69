/*
 * Measures the cost of the progress history by running this same executable again for each sample,
 * so every number comes from a fresh process. Main picks the role from the first argument: a child
 * running one measurement or one screenshot, or the parent running the whole series. The parent
 * seeds one history folder, starts the children through Repeat and Child, reads the numbers they
 * print on a RESULT line, and prints medians, worst cases and verdicts. Measures and Shots build
 * their windowed engines with NewEngine, and Shots also starts its children through Child.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Game;
using Sumora.Game.Menus;
using Sumora.Game.Progress;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Headless;
using Sumora.Platform.Window;

namespace Sumora.Bench.Progress;

/// <summary>
/// The player's progress, measured (run under a display for the window parts, e.g. `xvfb-run -a`):
///   (no arguments)   recording a finished run at the game-over screen, with 10,000 runs in the
///                    history (target: under 5 ms added on the main thread), and the "Statistics"
///                    screen opened from "Home", from its load to its first drawn frame in a real
///                    window with 10,000 runs (target: under 150 ms; also as the first scene of a
///                    process, for comparison), each in fresh processes;
///   shots DIR        screenshots of the statistics screen, the day's challenge, its result and its share, and
///                    the streak on "Home", at 540 x 960 and 360 x 640.
/// </summary>
public static class Program
{
    /// <summary>
    /// Both limits are in milliseconds and are compared with the worst sample, not the median, so a
    /// single slow process misses the target.
    /// </summary>
    private const double RecordTargetMs = 5, DrawTargetMs = 150;
    /// <summary>
    /// Checked twice: Seed throws when fewer runs were written, and Measures.RecordOnce fails when
    /// the loaded summary holds fewer.
    /// </summary>
    public const int HistoryRuns = 10_000;

    /// <summary>
    /// The "once-" commands and "view" are what child processes are started with. Anything that
    /// matches no command, including a command with too few arguments, falls through to the
    /// measurement. Its default of 11 samples is odd, so the median is a true middle value.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "once-record") return Measures.RecordOnce(args[1]);
        if (args.Length >= 2 && args[0] == "once-draw") return Measures.DrawOnce(args[1], cold: false);
        if (args.Length >= 2 && args[0] == "once-draw-cold") return Measures.DrawOnce(args[1], cold: true);
        if (args.Length >= 2 && args[0] == "once-build") return Measures.BuildOnce(args[1]);
        if (args.Length >= 5 && args[0] == "view") return Shots.View(args[1], args[2], Int(args[3]), Int(args[4]));
        if (args.Length >= 2 && args[0] == "shots") return Shots.All(args[1]);
        return Measure(args.Length >= 2 && args[0] == "--runs" ? Int(args[1]) : 11);
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns 0 when both targets are met, 1 when one is missed, and 2 when there is no display to
    /// measure drawing on. The runs argument must be at least 1, because Median and Max need a
    /// value.
    /// </summary>
    private static int Measure(int runs)
    {
        var folder = Directory.CreateTempSubdirectory("sumora-bench-progress-").FullName;
        try
        {
            var seeded = Seed(folder);
            Console.WriteLine($"history: {seeded} runs");
            var ok = true;

            // The indexes below follow the order in which Measures.RecordOnce reports: first
            // recording, worst of the later ones, write, load. Change both places together.
            var records = Repeat(runs, () => Child("once-record", folder));
            var firstRecord = records.Select(r => r[0]).ToList();
            var worstRecord = records.Select(r => r[1]).ToList();
            var writes = records.Select(r => r[2]).ToList();
            var load = records.Select(r => r[3]).ToList();
            Console.WriteLine($"reading the history's summary (on the history's worker, at start): median {Median(load):F1} ms, worst {load.Max():F1} ms");
            Console.WriteLine($"recording a run at the game-over screen, the first of a process: median {Median(firstRecord):F2} ms, worst {firstRecord.Max():F2} ms over {runs} processes");
            Console.WriteLine($"recording a run at the game-over screen, the worst of 200 more in a process: median {Median(worstRecord):F3} ms, worst {worstRecord.Max():F3} ms");
            Console.WriteLine($"writing a run on the history's worker (one transaction, synced): median {Median(writes):F2} ms, worst {writes.Max():F2} ms");
            // The verdict takes the slower of the two worst cases: 4.20 ms for a first recording
            // and 0.30 ms for a later one give 4.20, which is under 5 and met.
            var recordWorst = Math.Max(firstRecord.Max(), worstRecord.Max());
            Console.WriteLine($"recording adds at most {recordWorst:F2} ms to the game-over screen (target < {RecordTargetMs} ms) {(recordWorst < RecordTargetMs ? "met" : "MISSED")}");
            ok &= recordWorst < RecordTargetMs;

            // The recording figures need no window and are already printed by now; only the rest
            // is given up, with an exit code of its own.
            if (Environment.GetEnvironmentVariable("DISPLAY") is null)
            {
                Console.Error.WriteLine("No display: the drawing of the statistics screen is measured under `xvfb-run -a`.");
                return 2;
            }
            // The windowless build and the cold draw are printed for comparison and leave the
            // verdict alone. Only the draw opened from Home counts towards it.
            var builds = Repeat(runs, () => Child("once-build", folder)).Select(r => r[0]).ToList();
            Console.WriteLine($"the statistics screen as the first scene of a process, built and stepped once without a window: median {Median(builds):F1} ms, worst {builds.Max():F1} ms");
            var cold = Repeat(runs, () => Child("once-draw-cold", folder)).Select(r => r[0]).ToList();
            Console.WriteLine($"the statistics screen as the first scene of a process, to its first drawn frame in a window: median {Median(cold):F1} ms, worst {cold.Max():F1} ms");
            var draws = Repeat(runs, () => Child("once-draw", folder)).Select(r => r[0]).ToList();
            Console.WriteLine($"the statistics screen opened from Home with {seeded} runs, from its load to its first drawn frame: median {Median(draws):F1} ms, worst {draws.Max():F1} ms (target < {DrawTargetMs} ms) {(draws.Max() < DrawTargetMs ? "met" : "MISSED")}");
            ok &= draws.Max() < DrawTargetMs;
            return ok ? 0 : 1;
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>10,000 made-up runs or a few more, over three years, written once for every measured process.</summary>
    private static int Seed(string folder)
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // Over 1100 days, 10,000 runs take a little more than nine a day, so asking for 12 leaves
        // room. The check below stops the bench rather than let it time a lighter history.
        var written = HistorySeeder.Seed(data, 1100, DateTimeOffset.UtcNow, TimeSpan.Zero, NullLogger.Instance, runsPerDay: 12);
        if (written < HistoryRuns) throw new InvalidOperationException($"Only {written} runs were seeded.");
        return written;
    }

    /// <summary>
    /// Runs the child once more than asked and returns one array of numbers for each counted
    /// sample. A child that fails prints no RESULT line, which ends the whole measurement with an
    /// exception.
    /// </summary>
    private static List<double[]> Repeat(int runs, Func<string> child)
    {
        // This first run is not counted; it lets the system's file caches fill before sampling
        // starts.
        child();
        var results = new List<double[]>();
        for (var i = 0; i < runs; i++)
        {
            var line = child().Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
                ?? throw new InvalidOperationException("A measured process did not report.");
            // "RESULT 1.2000 0.3000" becomes [1.2, 0.3]: the first word is dropped and the rest is
            // parsed with the invariant culture, as Measures writes it.
            results.Add(line.Split(' ').Skip(1).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray());
        }
        return results;
    }

    /// <summary>
    /// Takes the element at Count / 2 of a sorted copy: index 5 of 11 values, the middle one. An
    /// even count gives the upper of the two middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Starts this program again with the given arguments, waits for it to end and returns its
    /// standard output. The exit code is not passed on, so callers judge by what the child left: a
    /// RESULT line or a picture file.
    /// </summary>
    internal static string Child(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Under the dotnet host the assembly path must come first, to tell the host what to run.
        // The program's own executable would take that path for its first argument and Main would
        // match no command, so it is removed.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) != "dotnet") psi.ArgumentList.RemoveAt(0);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>
    /// The engine's data folder is "data" under the given folder, the place where Seed,
    /// Measures.CopyOf and Shots.View put the history. The caller owns the engine and disposes it.
    /// </summary>
    internal static Engine NewEngine(Sumora.Platform.Rendering.IRenderer renderer, Sumora.Platform.Input.IInputSource input, IPreferences prefs, string folder) => new(new EngineBackends
    {
        Renderer = renderer,
        Input = input,
        Audio = new SilentAudio(),
        Preferences = prefs,
        Resources = new FileResources(Path.Combine(AppContext.BaseDirectory, "Data")),
        App = new HeadlessAppShell(Path.Combine(folder, "data"), Path.Combine(folder, "cache"), version: "1.0.0"),
        Settings = GameSettingsFor(),
    });

    /// <summary>
    /// Points the background probe and the version check at the local machine, so neither depends
    /// on an outside network during a run.
    /// </summary>
    private static Settings GameSettingsFor()
    {
        var settings = new Settings(GameSettings.Defaults);
        settings.Set(BackgroundRunning.ProbeUrlSetting, "http://127.0.0.1:9/probe");
        settings.Set(MainMenu.VersionCheckHostSetting, "http://127.0.0.1:9");
        return settings;
    }
}
