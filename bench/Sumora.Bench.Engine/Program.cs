using System.Diagnostics;
using System.Numerics;
using Sumora.Platform;
using Sumora.Platform.Headless;
using Sumora.Platform.Physics;
using Sumora.Platform.Ui;

// Engine frame cost and steady-state allocations over a scene of 200 objects with 40 trigger areas,
// ten row layouts, images and labels (drawn by the headless renderer).
// Run: dotnet run -c Release --project bench/Sumora.Bench.Engine
const int Objects = 200, Areas = 40, Frames = 20000;

using var driver = new HeadlessDriver();
driver.Engine.RegisterScene("Bench", e =>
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
    for (int i = 0; i < Objects - 11; i++)
    {
        var go = e.CreateObject($"item {i}", rows[i % rows.Count]);
        go.Transform.At((i % 19) / 19f, 0.5f, 60, 60);
        go.AddComponent<Spinner>();
        go.AddComponent<Image>().CornerRadius = 12;
        if (i % 3 == 0) go.AddComponent<Label>().Text = i.ToString();
        if (i < Areas) { go.Tag = i % 2 == 0 ? "number" : "numSlot"; go.AddComponent<TriggerArea>(); go.AddComponent<OverlapCounter>(); }
    }
});
driver.Open("Bench");

var engine = driver.Engine;
for (int i = 0; i < 2000; i++) engine.Frame(1 / 60f);

var samples = new double[Frames];
var sw = new Stopwatch();
for (int i = 0; i < Frames; i++)
{
    sw.Restart();
    engine.Frame(1 / 60f);
    samples[i] = sw.Elapsed.TotalMilliseconds;
}
Array.Sort(samples);
Console.WriteLine($"frame (200 objects, 40 trigger areas): median {samples[Frames / 2]:0.0000} ms, p90 {samples[(int)(Frames * 0.9)]:0.0000} ms, p99 {samples[(int)(Frames * 0.99)]:0.0000} ms");

GC.Collect();
var before = GC.GetAllocatedBytesForCurrentThread();
var gen0 = GC.CollectionCount(0);
for (int i = 0; i < 1000; i++) engine.Frame(1 / 60f);
var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine($"idle scene: {allocated} bytes allocated over 1000 frames, {GC.CollectionCount(0) - gen0} gen-0 collections");
return allocated == 0 ? 0 : 1;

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
