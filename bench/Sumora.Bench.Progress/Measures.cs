using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Game;
using Sumora.Game.Menus;
using Sumora.Game.Progress;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Headless;
using Sumora.Platform.Window;

namespace Sumora.Bench.Progress;

/// <summary>The measured processes: each starts from a copy of the seeded history, so every run measures the same.</summary>
internal static class Measures
{
    private static string CopyOf(string seeded)
    {
        var folder = Directory.CreateTempSubdirectory("sumora-bench-progress-run-").FullName;
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        foreach (var file in Directory.GetFiles(Path.Combine(seeded, "data"), HistoryStore.FileName + "*"))
            File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        return folder;
    }

    private static void Report(params double[] values) =>
        Console.WriteLine("RESULT " + string.Join(" ", values.Select(v => v.ToString("F4", CultureInfo.InvariantCulture))));

    /// <summary>The first recording of the process, the worst of 200 more, one write on the worker, and the summary's read at start.</summary>
    public static int RecordOnce(string seeded)
    {
        var folder = CopyOf(seeded);
        try
        {
            using var driver = new HeadlessDriver(folder: folder);
            GameScenes.Register(driver.Engine);
            if (!RunHistory.Of(driver.Engine)!.WaitUntilLoaded(TimeSpan.FromSeconds(30))) return 1;
            // The history read again, as a later start of the game reads it (SQLite and the code already loaded).
            var clock = Stopwatch.StartNew();
            var history = RunHistory.Open(driver.Engine, NullLogger.Instance);
            if (!history.WaitUntilLoaded(TimeSpan.FromSeconds(30))) return 1;
            var load = clock.Elapsed.TotalMilliseconds;
            if (history.Summary!.Runs.Count < Program.HistoryRuns) return 1;
            GameController.gameMode = GameController.NumbersMode;
            GameController.practiceMode = false;
            GameController.currNumbersPts = 1234;

            double Record()
            {
                var recorder = driver.Engine.CreateObject("Recorder").AddComponent<RunRecorder>();
                for (var q = 0; q < 25; q++)
                {
                    recorder.QuestionShown(1 + q / 5);
                    recorder.QuestionSolved(2.5f + q % 3, 70);
                }
                recorder.QuestionShown(6);
                recorder.QuestionLost(40);
                var started = Stopwatch.GetTimestamp();
                recorder.RecordFinishedRun();
                return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }

            var first = Record();
            history.Flush(TimeSpan.FromSeconds(30));
            var worst = 0.0;
            for (var i = 0; i < 200; i++)
            {
                worst = Math.Max(worst, Record());
                // One game over at a time, as in play: the worker has written the last run.
                history.Flush(TimeSpan.FromSeconds(30));
            }
            Record();
            var write = Stopwatch.StartNew();
            history.Flush(TimeSpan.FromSeconds(30));
            Report(first, worst, write.Elapsed.TotalMilliseconds, load);
            return 0;
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>The scene's build and its first frame without a window: the part of the drawing time that is the game's own.</summary>
    public static int BuildOnce(string seeded)
    {
        var folder = CopyOf(seeded);
        try
        {
            using var driver = new HeadlessDriver(folder: folder);
            GameScenes.Register(driver.Engine);
            if (!RunHistory.Of(driver.Engine)!.WaitUntilLoaded(TimeSpan.FromSeconds(30))) return 1;
            var clock = Stopwatch.StartNew();
            driver.Open("Statistics");
            driver.Step();
            var ms = clock.Elapsed.TotalMilliseconds;
            if (driver.Engine.FindAll<StatisticsScreen>().Single() is not { Filled: true }) return 1;
            Report(ms);
            return 0;
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
    }

    /// <summary>
    /// From the load of "Statistics" to the presented frame that first shows it filled, in a real
    /// window: as a player opens it, from "Home" drawn with its level data in, or (cold) as the first
    /// scene of the process, with everything compiled and loaded for the first time.
    /// </summary>
    public static int DrawOnce(string seeded, bool cold)
    {
        var folder = CopyOf(seeded);
        try
        {
            double drawn = -1;
            using (var host = new WindowHost(new WindowOptions { VSync = false }, NullLoggerFactory.Instance))
            {
                var engine = Program.NewEngine(host.Renderer, host.Input, new MemoryPreferences(), folder);
                GameScenes.Register(engine);
                if (!RunHistory.Of(engine)!.WaitUntilLoaded(TimeSpan.FromSeconds(30))) return 1;
                var watch = engine.CreateObject("Drawn watch");
                engine.KeepAcrossScenes(watch);
                var clock = new Stopwatch();
                watch.AddComponent(new FilledWatch { Clock = clock, Done = ms => drawn = ms, FromHome = !cold });
                if (cold)
                {
                    clock.Start();
                    engine.LoadSceneNow("Statistics");
                }
                else engine.LoadSceneNow("Home");
                host.Run(engine);
                engine.Dispose();
            }
            if (drawn < 0) return 1;
            Report(drawn);
            return 0;
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>Reports when the statistics screen is first seen filled: the host presented the frame that filled it before this frame's updates.</summary>
    private sealed class FilledWatch : Component
    {
        public Stopwatch Clock = null!;
        public Action<double>? Done;
        public bool FromHome;

        protected override void Update()
        {
            // Home is drawn with its level data in and its fade-in over: the player presses the streak.
            if (FromHome && !Clock.IsRunning && Engine.ActiveSceneName == "Home" && GameController.dataLoaded && SceneChanger.fadeinComplete)
            {
                Clock.Start();
                Engine.LoadScene("Statistics");
                return;
            }
            if (Done == null || Engine.FindAll<StatisticsScreen>().FirstOrDefault() is not { Filled: true }) return;
            Done(Clock.Elapsed.TotalMilliseconds);
            Done = null;
            Engine.App.Quit();
        }
    }
}
