/*
 * Takes the screenshots by starting one child process for each view and window size, and holds the
 * code that those children run. A child seeds a temporary history, prepares preferences and, for
 * the daily views, the day's challenge, then loads the scene and lets the host run a fixed number
 * of frames. Meanwhile ShotScript counts frames and brings the screen into the wanted state before
 * the picture is taken. Played makes up a finished try, used both to fill the history and to play
 * the challenge to its end.
 */
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Game;
using Sumora.Game.Play;
using Sumora.Game.Progress;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Headless;
using Sumora.Platform.Window;

namespace Sumora.Bench.Progress;

/// <summary>Screenshots of the player's progress, each in a process of its own over four weeks of made-up history.</summary>
internal static class Shots
{
    /// <summary>
    /// The names double as file names and as switches: View and ShotScript compare them exactly or
    /// by the prefix "stats", so a new view has to be handled there too.
    /// </summary>
    private static readonly string[] Views = ["home", "daily-panel", "daily-result", "daily-share", "daily-practice", "stats-top", "stats-levels", "stats-bottom"];

    /// <summary>
    /// Eight views at two sizes make 16 child processes, with files such as home-540x960.png. A
    /// picture that does not appear is printed as missing and the rest still run.
    /// </summary>
    public static int All(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var (w, h) in new[] { (540, 960), (360, 640) })
            foreach (var view in Views)
            {
                var path = Path.Combine(dir, $"{view}-{w}x{h}.png");
                Program.Child("view", view, path, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
                Console.WriteLine(File.Exists(path) ? path : "missing: " + path);
            }
        return 0;
    }

    public static int View(string view, string path, int width, int height)
    {
        var folder = Directory.CreateTempSubdirectory("sumora-bench-progress-shot-").FullName;
        try
        {
            var data = Path.Combine(folder, "data");
            Directory.CreateDirectory(data);
            // The day's first try is shown on a history that ends yesterday, so today's challenges are still to play.
            var seededUpTo = view is "daily-result" or "daily-share" ? DateTimeOffset.UtcNow.AddDays(-1) : DateTimeOffset.UtcNow;
            // Four weeks of runs with a fixed seed. The offset is taken at the moment the history
            // ends, so it suits that day even if the clocks have changed since.
            HistorySeeder.Seed(data, 28, seededUpTo, TimeZoneInfo.Local.GetUtcOffset(seededUpTo), NullLogger.Instance, seed: 11);
            var prefs = new MemoryPreferences();
            // Today's gift is marked as received and the welcome popup as shown, before the engine
            // gets these preferences, so that neither comes up over the screen being pictured.
            PrefDates.StoreDate(prefs, GameController.DailyGiftReceivedKey, PrefDates.Today);
            PrefDates.StoreDate(prefs, GameController.firstLaunchKey, PrefDates.Today);
            prefs.SetInt(GameController.welcomePopupKey, 1);
            // The host stops by itself after 70 frames, so every step of ShotScript has to come
            // earlier; its last one is at frame 40.
            using var host = new WindowHost(new WindowOptions { Width = width, Height = height, ExitAfterFrames = 70, ScreenshotPath = path }, NullLoggerFactory.Instance);
            var engine = Program.NewEngine(host.Renderer, host.Input, prefs, folder);
            GameScenes.Register(engine);
            var history = RunHistory.Of(engine)!;
            // The daily views read history.Summary below, which needs the history to be loaded.
            history.WaitUntilLoaded(TimeSpan.FromSeconds(30));
            (GameController.numbersPts, GameController.signsPts) = (0, 0);
            var scene = "Home";
            if (view.StartsWith("stats", StringComparison.Ordinal)) scene = "Statistics";
            if (view is "daily-result" or "daily-share" or "daily-practice")
            {
                GameBoot.EnsureLevelData(engine);
                // The result and share views need a challenge not yet tried today: numbers if it
                // is still open, otherwise signs. The practice view stays with numbers, since a
                // tried challenge is just what it wants.
                var mode = view == "daily-practice" || !history.Summary!.DailyTried(history.UtcToday, GameController.NumbersMode)
                    ? GameController.NumbersMode : GameController.SignsMode;
                if (view == "daily-practice" && !history.Summary!.DailyTried(history.UtcToday, mode))
                {
                    // A first try already played today, so this one is practice.
                    DailyPlay.Prepare(engine, history, mode, out var first);
                    // The Prepare above served only to get the setup whose questions Played
                    // answers. The one below, made once that try is recorded, is what the scene
                    // starts with.
                    DailyPlay.Disarm(engine);
                    history.Record(Played(first!, history, RunKind.Daily, seed: 5));
                }
                DailyPlay.Prepare(engine, history, mode, out _);
                scene = "Gameplay";
            }
            engine.LoadSceneNow(scene);
            // Added after the scene is loaded, because the script is not marked to be kept across
            // scenes.
            engine.CreateObject("Shot script").AddComponent(new ShotScript { View = view });
            var code = host.Run(engine);
            // The picture handed to the share sheet, beside the screenshot of the sheet.
            var picture = Path.Combine(engine.App.CacheFolder, DailyResult.PictureFile);
            // daily-share-540x960.png gets daily-share-540x960-picture.png beside it. The copy
            // must be made here, as the cache folder lies inside the temporary folder deleted
            // below.
            if (view == "daily-share" && File.Exists(picture)) File.Copy(picture, Path.ChangeExtension(path, null) + "-picture.png", overwrite: true);
            engine.Dispose();
            return code;
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>A finished try of the day's questions, quick on most and missing one.</summary>
    internal static RunRecord Played(DailySetup setup, RunHistory history, RunKind kind, int seed)
    {
        var random = new Random(seed);
        // ToList matters: the points are summed and the questions stored later, and running the
        // query again would draw new random times.
        var questions = setup.Questions.Select((q, i) =>
        {
            // Index 6 is the seventh question, the one missed, with 10 seconds spent and no
            // points. A setup with fewer questions would have none missed.
            if (i == 6) return new QuestionRecord(q.Level, 10, QuestionOutcome.Lost, 0);
            var allowed = RoundRules.QuestionTime(q.Level, setup.Mode) ?? 10;
            // The time lies between 10 and 80 percent of what is allowed. With 10 seconds allowed
            // and a draw of 0.5 it is 10 * (0.1 + 0.35) = 4.5, and points are given for the 5.5
            // seconds left.
            var seconds = Math.Round(allowed * (0.1 + random.NextDouble() * 0.7), 2);
            return new QuestionRecord(q.Level, seconds, QuestionOutcome.Solved, Scoring.PointsFor((float)(allowed - seconds), allowed));
        }).ToList();
        var now = history.Clock.GetUtcNow();
        return RunRecord.FromQuestions(now.UtcDateTime, history.Clock.LocalTimeZone.GetUtcOffset(now), kind, setup.Mode, 0,
            questions.Sum(q => q.Points), 0, 0, setup.Date, questions);
    }

    /// <summary>Puts the screen into the state its screenshot shows.</summary>
    private sealed class ShotScript : Component
    {
        public string View = "";

        /// <summary>
        /// Each step is tied to one exact frame, so it happens once. If its component is not there
        /// on that frame, the step is skipped and the picture shows the screen as it was.
        /// </summary>
        protected override void Update()
        {
            var frame = Engine.Time.FrameCount;
            if (View == "daily-panel" && frame == 4) Engine.FindAll<DailyMenu>().FirstOrDefault()?.Open();
            if (View.StartsWith("stats", StringComparison.Ordinal) && frame == 4 && Engine.FindAll<StatisticsScreen>().FirstOrDefault() is { } screen)
            {
                if (View == "stats-top" && screen.pointsChart != null) Engine.Focus.Focus(screen.pointsChart);
                if (View == "stats-levels" && screen.solvedChart != null)
                {
                    screen.page?.ScrollTo(1000);
                    Engine.Focus.Focus(screen.solvedChart);
                    // Comes after the chart has the focus, and moves three steps back from where
                    // that put it.
                    screen.solvedChart.MoveFocus(-3);
                }
                // Asks for a position beyond any page, so the height need not be known; this
                // relies on ScrollTo stopping at the end.
                if (View == "stats-bottom") screen.page?.ScrollTo(float.MaxValue);
            }
            // The run ends at frame 6, which leaves 34 frames for the result to come up before the
            // sheet is opened, and 30 more before the host stops.
            if (View == "daily-share" && frame == 40) Engine.FindAll<DailyResult>().FirstOrDefault()?.OfferOnSheet();
            if (View is "daily-result" or "daily-share" or "daily-practice" && frame == 6 && Engine.FindAll<Gameplay>().FirstOrDefault() is { } gp
                && Engine.FindAll<DailyRun>().FirstOrDefault() is { setup: { } setup } && Engine.FindAll<RunRecorder>().FirstOrDefault() is { } recorder)
            {
                // Only the questions, points and answer count of this run are used. Practice takes
                // seed 9, so its answers differ from the first try that View may have recorded
                // with seed 5.
                var played = Played(setup, RunHistory.Of(Engine)!, RunKind.Daily, seed: View == "daily-practice" ? 9 : 3);
                foreach (var q in played.Questions)
                {
                    // The recorder is fed as in a played round, each question shown and then
                    // solved or lost, so that it holds a full run when the game ends.
                    recorder.QuestionShown(q.Level);
                    if (q.Outcome == QuestionOutcome.Solved) recorder.QuestionSolved((float)q.Seconds, q.Points);
                    else recorder.QuestionLost((float)q.Seconds);
                }
                // Score and answer count are static and must be set before OnGameOver, since no
                // real round was played to fill them.
                GameController.practiceScore = played.Points;
                Gameplay.correctOutOf10 = played.Answered;
                gp.OnGameOver();
            }
        }
    }
}
