/*
 * Shows or times the gallery scene, depending on the first argument. Both paths register the same
 * GalleryScene.Build under one name and open it by that name, but Shot runs it on a real window's
 * renderer and input, while Bench steps it through a headless driver. The exit code is 2 for wrong
 * usage, the window host's result for a shot, and 0 for a completed bench.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Headless;
using Sumora.Platform.Ui;
using Sumora.Platform.Window;

namespace Sumora.Bench.UiGallery;

/// <summary>
/// The widget gallery. `shot PATH [W H]` opens a window (run under `xvfb-run -a`) and writes a
/// screenshot of it; `bench` times, headless, a frame of the gallery, a label layout and a
/// layout pass, and counts the bytes a frame allocates.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "shot")
        {
            // The size counts only when both values are given, and each falls back by itself: "720
            // abc" gives 720 x 960, a lone "720" gives 540 x 960.
            int w = args.Length >= 4 && int.TryParse(args[2], out var pw) ? pw : 540;
            int h = args.Length >= 4 && int.TryParse(args[3], out var ph) ? ph : 960;
            return Shot(args[1], w, h);
        }
        if (args.Length >= 1 && args[0] == "bench") return Bench();
        Console.Error.WriteLine("usage: shot PATH [WIDTH HEIGHT] | bench");
        return 2;
    }

    private static int Shot(string path, int width, int height)
    {
        using var logging = LoggerFactory.Create(b => b.AddSimpleConsole());
        // Must exist before the engine, which takes its renderer and input from it. The frame
        // limit ends the run without anyone closing the window.
        using var host = new WindowHost(new WindowOptions { Width = width, Height = height, ExitAfterFrames = 30, ScreenshotPath = path }, logging);
        var folder = Directory.CreateTempSubdirectory("sumora-gallery-").FullName;
        var engine = new Engine(new EngineBackends
        {
            Renderer = host.Renderer,
            Input = host.Input,
            Audio = new SilentAudio(),
            Preferences = new MemoryPreferences(),
            Resources = new FileResources(Path.Combine(AppContext.BaseDirectory, "Data")),
            App = new HeadlessAppShell(folder, folder),
            Logging = logging,
        });
        engine.RegisterScene("Gallery", GalleryScene.Build);
        engine.LoadSceneNow("Gallery");
        return host.Run(engine);
    }

    private static int Bench()
    {
        using var d = new HeadlessDriver(logging: NullLoggerFactory.Instance);
        d.Engine.RegisterScene("Gallery", GalleryScene.Build);
        d.Open("Gallery");
        // Runs before the counters are read, so the cost of opening the scene stays out of the
        // averages.
        d.Step(120);

        const int frames = 20000;
        // Counts this thread's allocations only. The stopwatch created next falls inside the
        // count, but is spread over 20000 frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        d.Step(frames);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Searched after the byte count is taken, so the search does not add to it.
        var components = d.Engine.FindAll<Component>().Count;
        Console.WriteLine($"gallery frame (headless, {components} components): {sw.Elapsed.TotalMicroseconds / frames:F1} us, {bytes / (double)frames:F0} B allocated per frame");

        var metrics = d.Engine.Fonts.Medium!.Metrics;
        const string text = "Drag the number tiles into the empty places so that the sum comes out right, then press on.";
        const int layouts = 5000;
        sw.Restart();
        // The metrics are fetched once outside the loop, so only the layout is timed.
        for (int i = 0; i < layouts; i++) LabelLayout.Compute(text, metrics, 90, 34, true, true, 1.15f, 600, 300);
        Console.WriteLine($"label layout with wrap and shrink (90 -> fit in 600 x 300): {sw.Elapsed.TotalMicroseconds / layouts:F1} us");

        var table = d.Find("Numbers table").GetComponent<GridLayout>()!;
        const int passes = 20000;
        sw.Restart();
        // Calls the grid directly, which times its pass apart from the rest of a frame.
        for (int i = 0; i < passes; i++) table.LayoutNow();
        Console.WriteLine($"grid layout pass of {table.GameObject.ChildCount} tiles: {sw.Elapsed.TotalMicroseconds / passes:F2} us");
        return 0;
    }
}
