using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Game;
using Sumora.Platform.App;
using Sumora.Platform;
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
var level7 = ProblemCode.Parse(["16", "a - b + c * d / e", "9,1,4,6,3"]);
Measure("write and check one level-7 attempt (SolvePlayerAttempt core)", () =>
{
    Span<char> buffer = stackalloc char[AttemptCheck.MaxLength];
    return AttemptCheck.IsAccepted(AttemptCheck.NumbersAttempt(7, level7, slots, buffer), 16, 5f) ? 1 : 0;
}, 1);

// One frame of the play scene at level 7 in "signs" (the most objects): 16 sign tiles, 9 places,
// the clock running, every slot's and tile's per-frame step, triggers, layout and (headless) drawing.
PlayScene(GameController.SignsMode, wrong: false);
// A wrong answer sitting in the slots, with the hint under the expression on: the attempt is
// written and checked every frame, and nothing of that may allocate.
PlayScene(GameController.SignsMode, wrong: true);
PlayScene(GameController.NumbersMode, wrong: true);
IdleMenu();

return failures == 0 ? 0 : 1;

void PlayScene(string mode, bool wrong)
{
    ResetGame();
    using var driver = new HeadlessDriver(seed: 7);
    GameController.gameMode = mode;
    GameController.practiceMode = true;
    GameController.level = 7;
    driver.Engine.Preferences.SetInt(GameController.welcomePopupKey, 1);
    driver.Engine.Preferences.SetInt(Sumora.Game.Menus.SettingsMenu.ShowHintKey, 1);
    GameScenes.Register(driver.Engine);
    driver.Open("Gameplay");
    var numbers = mode == GameController.NumbersMode;
    driver.StepUntil(() => Gameplay.slots.Count == 4 + (numbers ? 1 : 0)
        && (numbers ? Gameplay.numsOnTable.Count == 10 : Gameplay.signsOnTable.Count == 16), 600);
    driver.Step(2);
    var gp = driver.Engine.FindAll<Gameplay>()[0];
    var name = $"play scene, level 7 {mode}" + (wrong ? ", a wrong answer in the slots" : "");
    if (wrong)
    {
        // Every slot takes a plus in "signs" (7 + 4 + ... never meets these targets) and the first
        // tiles of the table in "numbers"; the bench checks below that the answer was not taken.
        var slots = Gameplay.slots.ToList();
        var table = numbers ? Gameplay.numsOnTable : Gameplay.signsOnTable;
        var used = new HashSet<GameObject>();
        foreach (var slot in slots)
        {
            var tile = table.First(t => !used.Contains(t) && (numbers || TileName.ReadSign(t.Name) == Sign.Plus));
            used.Add(tile);
            gp.timeRemaining = 30;
            driver.Drag(tile, slot);
        }
        driver.Step(5);
        if (gp.justAnswered || !Gameplay.allSlotsFilled)
        {
            Console.Error.WriteLine($"{name}: the slots do not hold a wrong answer.");
            failures++;
            return;
        }
    }
    // Hold the clock so the question stays on screen while frames are timed.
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
    Allocations(name, () => { gp.timeRemaining = 30; driver.Engine.Frame(1 / 60f); });
    Array.Sort(samples);
    Console.WriteLine($"{name} ({driver.Engine.SceneRoots.Count} root objects): p90 {samples[frames * 9 / 10]:F4} ms, p99 {samples[frames * 99 / 100]:F4} ms");
    Report($"{name}, frame median", samples[frames / 2], "ms", 0.2);
}

// The main menu once it has come up and nothing happens: the stock and best-points labels and the
// ad button are looked at every frame. The services have their addresses, as they do once the
// game's backend is up; nothing answers at them.
void IdleMenu()
{
    ResetGame();
    var prefs = new MemoryPreferences();
    Sumora.Game.State.PrefDates.StoreDate(prefs, GameController.DailyGiftReceivedKey, Sumora.Game.State.PrefDates.Today);
    var settings = new Settings(GameSettings.Defaults);
    Sumora.Platform.Online.ServiceAddresses.PointAt(settings, new Uri("http://127.0.0.1:9/"));
    using var driver = new HeadlessDriver(seed: 7, preferences: prefs, settings: settings);
    GameScenes.Register(driver.Engine);
    GameController.numCoins = 1042; GameController.numReveals = 317; GameController.numDiscards = 523;
    GameController.numbersPts = 1250; GameController.signsPts = 980;
    driver.Open("Home");
    var until = DateTime.UtcNow.AddSeconds(30);
    while (!(GameController.dataLoaded && Sumora.Game.Menus.SceneChanger.fadeinComplete) && DateTime.UtcNow < until) { driver.Step(); Thread.Sleep(1); }
    for (var i = 0; i < 3000; i++) driver.Engine.Frame(1 / 60f);
    Allocations("idle main menu", () => driver.Engine.Frame(1 / 60f));
}

void Allocations(string name, Action frame)
{
    const int frames = 1000;
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < frames; i++) frame();
    var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    Console.WriteLine($"{name}: {perFrame:F0} bytes allocated per frame (target 0) {(perFrame == 0 ? "met" : "MISSED")}");
    if (perFrame != 0) failures++;
}

void ResetGame()
{
    SharedState.Reset();
}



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
