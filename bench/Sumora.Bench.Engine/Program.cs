/*
 * Runs a synthetic scene for many frames and turns one figure into the exit code: 0 when 1000
 * frames allocated nothing on the calling thread, otherwise 1, or 2 when window mode finds no
 * display. Both modes build the scene with BuildScene, run 2000 warm-up frames and then count
 * through AllocatedOver. The headless mode also times 20000 frames in between; those times are
 * printed but do not affect the result.
 */
using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Headless;
using Sumora.Platform.Physics;
using Sumora.Platform.Ui;
using Sumora.Platform.Window;

// Engine frame cost and steady-state allocations over a scene of 200 objects with 40 trigger areas,
// ten row layouts, images (some with dashed outlines) and labels, drawn by the headless renderer;
// with "window", the same scene drawn in a real window through raylib (run under `xvfb-run -a`),
// where only the allocations are judged.
// Run: dotnet run -c Release --project bench/Sumora.Bench.Engine [-- window]
const int Objects = 200, Areas = 40, Frames = 20000;

if (args is ["window"]) return InWindow();

using var driver = new HeadlessDriver();
driver.Engine.RegisterScene("Bench", BuildScene);
driver.Open("Bench");

var engine = driver.Engine;
// Warm-up keeps one-off costs such as JIT compilation out of the samples and the allocation count.
for (int i = 0; i < 2000; i++) engine.Frame(1 / 60f);

var samples = new double[Frames];
var sw = new Stopwatch();
for (int i = 0; i < Frames; i++)
{
    sw.Restart();
    engine.Frame(1 / 60f);
    samples[i] = sw.Elapsed.TotalMilliseconds;
}
// Sorting turns percentiles into lookups: of 20000 samples, index 10000 is the median, 18000 the
// p90 and 19800 the p99.
Array.Sort(samples);
Console.WriteLine($"frame (200 objects, 40 trigger areas): median {samples[Frames / 2]:0.0000} ms, p90 {samples[(int)(Frames * 0.9)]:0.0000} ms, p99 {samples[(int)(Frames * 0.99)]:0.0000} ms");

// The delegate is created before AllocatedOver reads its first counter, so it does not count
// against the scene.
var allocated = AllocatedOver(1000, () => engine.Frame(1 / 60f), out var collections);
Console.WriteLine($"idle scene: {allocated} bytes allocated over 1000 frames, {collections} gen-0 collections");
return allocated == 0 ? 0 : 1;

static int InWindow()
{
    if (Environment.GetEnvironmentVariable("DISPLAY") is null)
    {
        Console.Error.WriteLine("No display: run the window bench under `xvfb-run -a`.");
        return 2;
    }
    var folder = Directory.CreateTempSubdirectory("sumora-bench-engine-").FullName;
    try
    {
        using var host = new WindowHost(new WindowOptions { VSync = false, Width = 540, Height = 960 }, NullLoggerFactory.Instance);
        using var engine = new Engine(new EngineBackends
        {
            Renderer = host.Renderer,
            Input = host.Input,
            Audio = new SilentAudio(),
            Preferences = new MemoryPreferences(),
            Resources = new FileResources(Path.Combine(AppContext.BaseDirectory, "Data")),
            App = new HeadlessAppShell(folder, folder),
        });
        engine.RegisterScene("Bench", BuildScene);
        engine.LoadSceneNow("Bench");
        // Presenting is part of the counted frame, so an allocation made there on this thread
        // fails the bench too.
        void Frame() { engine.Frame(1 / 60f); host.Renderer.Present(); }
        for (int i = 0; i < 2000; i++) Frame();
        var allocated = AllocatedOver(1000, Frame, out var collections);
        Console.WriteLine($"idle scene in a window: {allocated} bytes allocated over 1000 frames, {collections} gen-0 collections");
        return allocated == 0 ? 0 : 1;
    }
    finally { Directory.Delete(folder, true); }
}

// The byte count covers this thread alone, while the collection count is for the whole process;
// the forced collection comes before both first readings, so it is in neither.
static long AllocatedOver(int frames, Action frame, out int collections)
{
    GC.Collect();
    var before = GC.GetAllocatedBytesForCurrentThread();
    var gen0 = GC.CollectionCount(0);
    for (int i = 0; i < frames; i++) frame();
    collections = GC.CollectionCount(0) - gen0;
    return GC.GetAllocatedBytesForCurrentThread() - before;
}

static void BuildScene(Engine e)
{
    var canvas = e.CreateObject("Canvas");
    canvas.Transform.Stretch();
    var rows = new List<GameObject>();
    for (int r = 0; r < 10; r++)
    {
        var row = e.CreateObject($"row {r}", canvas);
        row.Transform.At(0.5f, 0.05f + r * 0.09f, 1000, 150);
        row.AddComponent<RowLayout>().Spacing = 4;
        rows.Add(row);
    }
    // The canvas and ten rows are the other 11 objects, which leaves 189 items: rows 0 to 8 get 19
    // each and row 9 gets 18.
    for (int i = 0; i < Objects - 11; i++)
    {
        var go = e.CreateObject($"item {i}", rows[i % rows.Count]);
        go.Transform.At((i % 19) / 19f, 0.5f, 60, 60);
        go.AddComponent<Spinner>();
        var image = go.AddComponent<Image>();
        image.CornerRadius = 12;
        if (i % 4 == 1) image.Outline = OutlineStyle.Dashed;
        if (i % 3 == 0) go.AddComponent<Label>().Text = i.ToString();
        // Items 0 to 39 become trigger areas, 20 with each tag. With ten rows, item and row parity
        // agree, so even rows hold "number" and odd rows "numSlot".
        if (i < Areas) { go.Tag = i % 2 == 0 ? "number" : "numSlot"; go.AddComponent<TriggerArea>(); go.AddComponent<OverlapCounter>(); }
    }
}

/// <summary>
/// Moves the x scale between 0.99 and 1.01 every frame, so even the idle scene has changing
/// transforms.
/// </summary>
sealed class Spinner : Component
{
    private float _t;
    protected override void Update()
    {
        _t += Engine.Time.DeltaTime;
        Transform.LocalScale = new Vector2(1f + 0.01f * MathF.Sin(_t), 1f);
    }
}

sealed class OverlapCounter : Component, ITriggerHandler
{
    public int Stays;
    public void OnTriggerStay(TriggerArea self, TriggerArea other) => Stays++;
}
