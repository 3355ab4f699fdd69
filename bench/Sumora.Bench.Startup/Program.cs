/*
 * Compares how long two programs take to show their first frame: a bare raylib window and the
 * engine's own window host. Without a child's argument it acts as the parent: Compare starts this
 * same executable as "bare" or "ours" through RunChild and prints medians. A child opens its
 * window and, once a frame has been shown, writes one line with the ready mark and its peak
 * memory, then closes. The parent's clock stops on reading that line, so the mark and the number
 * after it are the whole protocol between them.
 */
using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Headless;
using Sumora.Platform.Rendering;
using Sumora.Platform.Window;

namespace Sumora.Bench.Startup;

/// <summary>
/// Start-up cost of the window host against a bare raylib program: each variant runs as its own
/// child process, several times, alternating, and reports when its first frame was on screen and
/// its peak resident memory at that moment. Run under a display, e.g. `xvfb-run -a`.
/// </summary>
public static class Program
{
    /// <summary>
    /// Written by the child and searched for by the parent at the start of a line, followed by a
    /// space and a number of kilobytes.
    /// </summary>
    private const string ReadyMark = "READY";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bare") return Bare();
        if (args.Length > 0 && args[0] == "ours") return Ours();
        // A missing, unreadable or non-positive count falls back to 9; an odd count makes the
        // median one real run.
        int runs = args.Length > 1 && args[0] == "--runs" && int.TryParse(args[1], out var r) && r > 0 ? r : 9;
        return Compare(runs);
    }

    /// <summary>The same window a host opens (size, flags, frame cap), one cleared frame with a rectangle.</summary>
    private static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Sumora");
        // The non-zero exit code makes RunChild return null, which stops the comparison.
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.SetWindowMinSize(360, 640);
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(rate > 0 ? rate : 60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(250, 246, 238, 255));
        Raylib.DrawRectangle(100, 100, 300, 120, new Color(255, 183, 77, 255));
        Raylib.EndDrawing();
        // EndDrawing has swapped the buffers by now, so the frame is out; closing the window comes
        // after the report and is not timed.
        Report();
        Raylib.CloseWindow();
        return 0;
    }

    private static int Ours()
    {
        // Silent audio and preferences in memory keep sound devices and saved files out of the
        // timing, as the bare variant uses neither.
        using var host = new WindowHost(new WindowOptions(), NullLoggerFactory.Instance);
        var folder = Path.Combine(Path.GetTempPath(), "sumora-bench-startup");
        var engine = new Engine(new EngineBackends
        {
            Renderer = host.Renderer,
            Input = host.Input,
            Audio = new SilentAudio(),
            Preferences = new MemoryPreferences(),
            Resources = new FileResources(Path.Combine(AppContext.BaseDirectory, "Data")),
            App = new HeadlessAppShell(folder, folder),
        });
        var font = new FontFace("Quicksand-Bold", Path.Combine(AppContext.BaseDirectory, "Fonts", "Quicksand-Bold.ttf"));
        engine.RegisterScene("Bench", e =>
        {
            // The scene holds one label card, which draws a rectangle and text, reports and asks
            // the engine to quit, so Run returns by itself.
            var go = e.CreateObject("Label");
            go.AddComponent<LabelCard>().Font = font;
        });
        engine.LoadSceneNow("Bench");
        return host.Run(engine);
    }

    private static void Report()
    {
        // The memory is read before the line is written, and the flush keeps the line from waiting
        // in a buffer while the parent's clock runs.
        Console.WriteLine($"{ReadyMark} {PeakResidentKb()}");
        Console.Out.Flush();
    }

    /// <summary>
    /// Reads the high-water mark of resident memory that Linux keeps for the process. From "VmHWM:
    /// 84512 kB" the first 6 characters are cut, then spaces and the unit, leaving 84512. Gives -1
    /// when the line is absent.
    /// </summary>
    private static long PeakResidentKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
        return -1;
    }

    /// <summary>A rounded card with a label; reports once its first frame has been presented.</summary>
    public sealed class LabelCard : Component, IDrawable
    {
        /// <summary>
        /// Must be set right after the component is added, since Draw uses it unchecked.
        /// </summary>
        public FontFace Font = null!;

        protected override void Update()
        {
            // The host presents a frame after drawing it, so the second frame's update comes after the first was shown.
            if (Engine.Time.FrameCount == 2)
            {
                Report();
                Engine.App.Quit();
            }
        }

        public void Draw(IRenderer renderer, float alpha)
        {
            // The same orange as the bare variant's rectangle: FF, B7, 4D are 255, 183, 77.
            renderer.FillRect(new RectF(140, 760, 800, 240), Rgba.Hex("#FFB74D"), 60);
            renderer.DrawText(Font, 90, "Sumora 12 + 7", new Vector2(200, 835), Rgba.Hex("#282846"));
        }
    }

    private static int Compare(int runs)
    {
        // Both variants open a real window, so without an X11 or Wayland display the run ends
        // early with a clear message.
        if (Environment.GetEnvironmentVariable("DISPLAY") is null && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null)
        {
            Console.Error.WriteLine("No display: run the bench under `xvfb-run -a`.");
            return 2;
        }
        var results = new Dictionary<string, List<(double Ms, long Kb)>> { ["bare"] = new(), ["ours"] = new() };
        RunChild("bare"); // warm the disk cache and the JIT's files before measuring
        RunChild("ours");
        for (int i = 0; i < runs; i++)
            foreach (var variant in new[] { "bare", "ours" })
            {
                var m = RunChild(variant);
                if (m == null) { Console.Error.WriteLine($"The {variant} child failed."); return 1; }
                results[variant].Add(m.Value);
            }

        // An even count averages the two middle values: 10, 12, 20, 30 gives 16. An odd count
        // takes the middle one, the fifth of nine.
        double Median(IEnumerable<double> xs) { var s = xs.OrderBy(x => x).ToArray(); return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2; }
        var bareMs = Median(results["bare"].Select(x => x.Ms));
        var oursMs = Median(results["ours"].Select(x => x.Ms));
        var bareKb = Median(results["bare"].Select(x => (double)x.Kb));
        var oursKb = Median(results["ours"].Select(x => (double)x.Kb));

        Console.WriteLine($"Start-up to first presented frame, median of {runs} runs each (target: ours within 1.5x of bare)");
        Console.WriteLine($"{"",-28}{"bare raylib",14}{"WindowHost",14}{"ratio",8}");
        // The ratio is ours over bare, so 300 ms against 200 ms prints 1.50. It is printed for the
        // reader and does not affect the exit code.
        Console.WriteLine($"{"time to first frame (ms)",-28}{bareMs,14:F1}{oursMs,14:F1}{oursMs / bareMs,8:F2}");
        Console.WriteLine($"{"peak RSS, VmHWM (MiB)",-28}{bareKb / 1024,14:F1}{oursKb / 1024,14:F1}{oursKb / bareKb,8:F2}");
        Console.WriteLine($"runs (ms): bare {string.Join(' ', results["bare"].Select(x => x.Ms.ToString("F0")))}; ours {string.Join(' ', results["ours"].Select(x => x.Ms.ToString("F0")))}");
        return 0;
    }

    /// <summary>Time from starting the child until it reports its first frame, and its peak memory then.</summary>
    private static (double Ms, long Kb)? RunChild(string variant)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When started through the dotnet command, the assembly's path has to come before the
        // variant's name.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add(variant);

        // Started before the process, so creating it and loading the runtime count towards the
        // time.
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(psi)!;
        child.ErrorDataReceived += (_, _) => { };
        // The error stream is read and dropped in the background; left unread, its pipe could fill
        // up and block the child.
        child.BeginErrorReadLine();
        (double, long)? result = null;
        // Reads to the end of the output, past the ready line, so the child can finish. Only the
        // first ready line sets the result.
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (result == null && line.StartsWith(ReadyMark, StringComparison.Ordinal))
                result = (clock.Elapsed.TotalMilliseconds, long.Parse(line.AsSpan(ReadyMark.Length).Trim()));
        }
        child.WaitForExit();
        // Null means failure: either a non-zero exit code, even after a report, or an end without
        // any ready line.
        return child.ExitCode == 0 ? result : null;
    }
}
