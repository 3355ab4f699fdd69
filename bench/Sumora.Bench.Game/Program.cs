using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Game;
using Sumora.Platform.App;
using Sumora.Platform.Headless;

// Plain timing harness: dotnet run -c Release --project bench/Sumora.Bench.Game
// Targets: one attempt evaluated well under a microsecond; all seven level files loaded under 20 ms.
var failures = 0;

var resources = new FileResources(Path.Combine(AppContext.BaseDirectory, "Data"));
var cold = Stopwatch.StartNew();
var firstLoad = LevelData.LoadAll(resources, NullLogger.Instance);
cold.Stop();
if (firstLoad.Count != LevelData.LevelCount)
{
    Console.Error.WriteLine($"Only {firstLoad.Count} level files loaded from {resources.Root}.");
    return 1;
}
var loads = 50;
var warm = Stopwatch.StartNew();
for (var i = 0; i < loads; i++) LevelData.LoadAll(resources, NullLogger.Instance);
warm.Stop();
// The first load also pays the one-off compilation of the file and JSON code, which the game
// has mostly paid already by the time the main menu reads the levels; it is shown, not judged.
Console.WriteLine($"load all seven level files, first in a fresh process: {cold.Elapsed.TotalMilliseconds:F3} ms");
Report("load all seven level files, mean of later loads", warm.Elapsed.TotalMilliseconds / loads, "ms", 20);

string[] attempts = ["9-1+4*6/3", "7/3*3", "2+3*4", "6*4-8/2", "20/4*3-2+1", "5/0", "7/2"];
int[] targets = [16, 7, 14, 20, 14, 0, 3];
Measure("evaluate one attempt (evaluator, value text, compare)", () =>
{
    var hits = 0;
    for (var i = 0; i < attempts.Length; i++) if (AttemptCheck.Matches(attempts[i], targets[i])) hits++;
    return hits;
}, attempts.Length);

int[] slots = [9, 1, 4, 6, 3];
Measure("write and check one level-7 attempt (SolvePlayerAttempt core)", () =>
    AttemptCheck.IsAccepted(AttemptCheck.NumbersAttempt(7, "a - b + c * d / e", slots), 16, 5f) ? 1 : 0, 1);

// One frame of the play scene at level 7 in "signs" (the most objects): 16 sign tiles, 9 places,
// the clock running, every slot's and tile's per-frame step, triggers, layout and (headless) drawing.
using (var driver = new HeadlessDriver(seed: 7))
{
    GameController.gameMode = GameController.SignsMode;
    GameController.practiceMode = true;
    GameController.level = 7;
    driver.Engine.Preferences.SetInt(GameController.welcomePopupKey, 1);
    GameScenes.Register(driver.Engine);
    driver.Open("Gameplay");
    driver.StepUntil(() => Gameplay.signsOnTable.Count == 16 && Gameplay.slots.Count == 4, 600);
    // Hold the clock so the question stays on screen while frames are timed.
    var gp = driver.Engine.FindAll<Gameplay>()[0];
    for (var i = 0; i < 3000; i++) { gp.timeRemaining = 30; driver.Engine.Frame(1 / 60f); }
    const int frames = 5000;
    var samples = new double[frames];
    var frameWatch = new Stopwatch();
    for (var i = 0; i < frames; i++)
    {
        gp.timeRemaining = 30;
        frameWatch.Restart();
        driver.Engine.Frame(1 / 60f);
        samples[i] = frameWatch.Elapsed.TotalMilliseconds;
    }
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < 1000; i++) { gp.timeRemaining = 30; driver.Engine.Frame(1 / 60f); }
    Console.WriteLine($"play scene: {(GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0:F0} bytes allocated per frame");
    Array.Sort(samples);
    Console.WriteLine($"play scene frame, level 7 signs ({driver.Engine.SceneRoots.Count} root objects): p90 {samples[frames * 9 / 10]:F4} ms, p99 {samples[frames * 99 / 100]:F4} ms");
    Report("play scene frame, level 7 signs, median", samples[frames / 2], "ms", 0.2);
}

return failures == 0 ? 0 : 1;

void Measure(string name, Func<int> work, int perCall)
{
    var sink = 0;
    for (var i = 0; i < 20_000; i++) sink += work();
    const int calls = 1_000_000;
    var allocated = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < calls; i++) sink += work();
    watch.Stop();
    var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)calls / perCall;
    Report($"{name} [{bytes:F0} B allocated each]", watch.Elapsed.TotalNanoseconds / calls / perCall, "ns", 1000);
    GC.KeepAlive(sink);
}

void Report(string name, double value, string unit, double limit)
{
    var ok = value < limit;
    if (!ok) failures++;
    Console.WriteLine($"{name}: {value:F3} {unit} (target < {limit} {unit}) {(ok ? "met" : "MISSED")}");
}
