/*
 * Runs in one of three modes chosen by the first argument. Shots starts one crowded backend and,
 * for each size and view, launches this program again in "view" mode, where View opens a window,
 * lets a SocialScript walk the game to the wanted state and leaves a screenshot. Any other
 * arguments lead to Measure, which does without a window: it logs in through the same script,
 * befriends most of the crowd, then times the opening of the boards and the frames of the open
 * panel. Its exit code says whether both targets were met.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Game;
using Sumora.Game.Menus;
using Sumora.Game.Social;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Headless;
using Sumora.Platform.Online;
using Sumora.Platform.Social;
using Sumora.Platform.Window;

namespace Sumora.Bench.Social;

/// <summary>
/// The social login and the leaderboards against a backend with many players, embedded on loopback:
///   (no arguments)      the time from the leaderboards press to the frame that draws the shown
///                       board's rows with all eight boards of 100 rows (target 200 ms), and the
///                       engine's work for a frame of the open panel with 100 rows and their
///                       pictures (target 0.3 ms), headless;
///   shots DIR [VIEW..]  screenshots of every login panel, the login sheet (with an error), the
///                       permissions, the boards scrolled to the player's own row, the day's board, the invitation,
///                       the settings, the Friends panel with friends, requests and an invitation,
///                       the friends board beside the global one, and a ranked run chasing and
///                       passing players, its score card and the share sheet, at 540 x 960 and
///                       1280 x 720 (run under `xvfb-run -a`).
/// </summary>
public static class Program
{
    /// <summary>
    /// More than the 100 rows a board is meant to hold, with room for the 140 friends that Measure
    /// asks for and the two further players it sends requests to.
    /// </summary>
    private const int Crowd = 150;
    /// <summary>
    /// The first is held against the slowest press, the second against the median frame.
    /// </summary>
    private const double RowsTargetMs = 200, FrameTargetMs = 0.3;

    public static async Task<int> Main(string[] args)
    {
        // "view" is the form Child passes: view name, picture path, width, height and backend
        // address. Too few arguments for either mode fall through to the measurement.
        if (args.Length >= 2 && args[0] == "shots") return await Shots(args[1], args.Skip(2).ToArray());
        if (args.Length >= 6 && args[0] == "view")
            return View(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture), args[5]);
        return await Measure();
    }

    /// <summary>
    /// Each name has to be one that SocialScript acts on. Names given on the command line replace
    /// this list and are passed on as they are.
    /// </summary>
    private static readonly string[] Views =
    [
        "home", "panel-loading", "sheet-login", "sheet-create", "sheet-error", "sheet-permissions", "panel-cancelled", "panel-error",
        "panel-success", "panel-account-error", "logged-in", "login-required", "boards", "boards-signs", "boards-daily", "invite", "invite-dialog", "settings",
        "friends", "friends-end", "boards-friends", "boards-global", "chase", "passing", "passed", "scorecard", "share-sheet",
    ];

    private static async Task<int> Shots(string dir, string[] only)
    {
        Directory.CreateDirectory(dir);
        // One backend serves all the shots, so accounts and friendships made for one view are
        // still there for the next; Befriending puts up with the refusals this brings.
        await using var players = await Players.StartAsync(Crowd);
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
            foreach (var view in only.Length > 0 ? only : Views)
            {
                var path = Path.Combine(dir, $"{view}-{w}x{h}.png");
                Child("view", view, path, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture), players.Host.BaseAddress.ToString());
                Console.WriteLine(File.Exists(path) ? path : "missing: " + path);
            }
        return 0;
    }

    /// <summary>
    /// Runs this program again and waits for it to end, so shots are taken one after another and
    /// each starts with fresh static state. A failing child is reported on the error stream and the
    /// caller carries on.
    /// </summary>
    private static void Child(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Under the dotnet command the running executable is dotnet itself, which needs the
        // assembly's path before the program's own arguments.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"{string.Join(' ', args)} ended with {p.ExitCode}: {errors}");
    }

    private static int View(string view, string path, int width, int height, string backend)
    {
        var folder = Directory.CreateTempSubdirectory("sumora-bench-social-shot-").FullName;
        try
        {
            var prefs = new MemoryPreferences();
            // Both dates are set to today before the engine starts, so the game finds the gift
            // taken and the first launch recorded.
            PrefDates.StoreDate(prefs, GameController.DailyGiftReceivedKey, PrefDates.Today);
            PrefDates.StoreDate(prefs, GameController.firstLaunchKey, PrefDates.Today);
            // The frame limit ends a walk that does not quit by itself. The host is declared
            // inside the try, so it is disposed before the finally deletes the folder.
            using var host = new WindowHost(new WindowOptions { Width = width, Height = height, ExitAfterFrames = 3000, ScreenshotPath = path }, NullLoggerFactory.Instance);
            var settings = new Settings(GameSettings.Defaults);
            // The addresses are changed before the engine is built with these settings, so nothing
            // in the game starts out with the default ones.
            ServiceAddresses.PointAt(settings, new Uri(backend));
            var engine = new Engine(new EngineBackends
            {
                Renderer = host.Renderer,
                Input = host.Input,
                Audio = new SilentAudio(),
                Preferences = prefs,
                Resources = new FileResources(Path.Combine(AppContext.BaseDirectory, "Data")),
                App = new HeadlessAppShell(Path.Combine(folder, "data"), Path.Combine(folder, "cache"), version: "1.0.0"),
                Settings = settings,
            });
            GameScenes.Register(engine);
            engine.LoadSceneNow("Home");
            var script = engine.CreateObject("Social script");
            // Some views fade to another scene; without this the script would go with the Home
            // scene and the walk would stop there.
            engine.KeepAcrossScenes(script);
            script.AddComponent(new SocialScript { View = view, Email = "yara.lindqvist@example.com", Backend = new Uri(backend) });
            var code = host.Run(engine);
            // The engine draws through the host's renderer, so it goes first, while the host is
            // still open.
            engine.Dispose();
            return code;
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Logs in, makes friends, times the presses, then times frames; the later parts need the state
    /// the earlier ones leave. Returns 0 only if both targets are met, and 1 for a miss or a step
    /// that timed out.
    /// </summary>
    private static async Task<int> Measure()
    {
        await using var players = await Players.StartAsync(Crowd);
        var folder = Directory.CreateTempSubdirectory("sumora-bench-social-run-").FullName;
        using var driver = new HeadlessDriver(folder: folder);
        foreach (var (k, v) in GameSettings.Defaults) driver.Engine.Settings.Set(k, v);
        ServiceAddresses.PointAt(driver.Engine.Settings, players.Host.BaseAddress);
        PrefDates.StoreDate(driver.Engine.Preferences, GameController.DailyGiftReceivedKey, PrefDates.Today);
        GameScenes.Register(driver.Engine);
        driver.Open("Home");
        var script = driver.Engine.CreateObject("Social script");
        driver.Engine.KeepAcrossScenes(script);
        script.AddComponent(new SocialScript { View = "measure-login", Email = "bench@example.com" });
        // Both halves are needed: the panel of the logged-in user and the backend session, which
        // the boards are fetched with.
        if (!Pump(driver, () => FacebookScript.fb?.loggedInUser is { ActiveSelf: true } && Sumora.Game.Online.PlayFabController.isLoggedIn, 30)) return Fail("The login did not finish.");
        // The script has parked itself by now; switching it off also keeps its Update out of the
        // measured frames.
        script.SetActive(false);
        // Lets the requests begun by the login finish, so they do not compete with the first timed
        // press.
        Pump(driver, () => driver.Engine.Http.InFlight == 0, 10);
        // Enough friends that the four friends boards hold 100 rows too.
        Befriending.SetUpAsync(players.Host.BaseAddress, LocalSocialSdk.For(driver.Engine).CurrentAccessToken!.TokenString, Crowd - 10)
            .GetAwaiter().GetResult();

        var fb = FacebookScript.fb!;
        var board = fb.leaderboardObj!.GetComponent<LeaderBoard>()!;
        var times = new List<double>();
        // Eleven presses give a true middle value, times[5] after sorting. The first opens the
        // panel fresh; the others first hide it, destroy the rows and forget the boards, so each
        // press has to load them again.
        for (int run = 0; run < 11; run++)
        {
            if (run > 0)
            {
                fb.leaderboardObj.SetActive(false);
                foreach (var b in Enumerable.Range(1, 8)) foreach (var row in board.Container(b)!.Children) driver.Engine.Destroy(row);
                LeaderBoard.ForgetBoards();
                // Past the moment in which a press where the panel was would be held back.
                driver.StepSeconds(0.4);
            }
            var watch = Stopwatch.StartNew();
            driver.Click(driver.Find("Leaderboards button"));
            // The clock runs until the updating sign is gone and all eight containers have rows.
            // The extra Step after it puts the frame that draws those rows inside the measured
            // time.
            var ok = Pump(driver, () => !board.updatingBoard!.ActiveSelf && Enumerable.Range(1, 8).All(b => board.Container(b)!.ChildCount > 0), 10);
            driver.Step();
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (!ok) return Fail($"The boards did not arrive in press {run + 1}: shown {fb.leaderboardObj.ActiveSelf}, rows {string.Join(",", Enumerable.Range(1, 8).Select(b => board.Container(b)!.ChildCount))}.");
        }
        var rows = Enumerable.Range(1, 8).Select(b => board.Container(b)!.ChildCount).ToList();
        times.Sort();
        Console.WriteLine($"rows per board: {string.Join(", ", rows)}");
        Console.WriteLine($"press to the shown board's rows drawn, all eight boards in: median {times[times.Count / 2]:F1} ms, worst {times[^1]:F1} ms over {times.Count} presses (target < {RowsTargetMs} ms) {(times[^1] < RowsTargetMs ? "met" : "MISSED")}");

        var visible = board.Container(2)!;
        // A timeout is accepted here: the report says how many rows had their picture, so a short
        // count shows in the output.
        Pump(driver, () => visible.Children.All(r => r.GetComponent<LeaderboardListing>()!.playerAvatar!.Texture != null), 15);
        var pictures = visible.Children.Count(r => r.GetComponent<LeaderboardListing>()!.playerAvatar!.Texture != null);
        // Untimed frames let the panel settle and the code warm up before the clock is used.
        for (int i = 0; i < 300; i++) driver.Step();
        var frames = new List<double>();
        var clock = new Stopwatch();
        for (int i = 0; i < 3000; i++)
        {
            clock.Restart();
            // Calls the engine directly, so the driver's own stepping is not counted.
            driver.Engine.Frame(HeadlessDriver.DefaultDelta);
            frames.Add(clock.Elapsed.TotalMilliseconds);
        }
        frames.Sort();
        // With 3000 sorted frames the median is entry 1500 and the 95th percentile entry 2850.
        var median = frames[frames.Count / 2];
        Console.WriteLine($"a frame of the open panel ({visible.ChildCount} rows, {pictures} with pictures, eight boards of {string.Join("/", rows)} rows held): median {median:F3} ms, 95th percentile {frames[frames.Count * 95 / 100]:F3} ms (target < {FrameTargetMs} ms) {(median < FrameTargetMs ? "met" : "MISSED")}");
        return times[^1] < RowsTargetMs && median < FrameTargetMs ? 0 : 1;
    }

    /// <summary>
    /// Steps the engine until the condition holds, and returns false after the given seconds of
    /// real time. The condition is tested first, so one that already holds costs no frame. The
    /// yield gives other threads, such as those finishing web requests, a chance to run between
    /// frames.
    /// </summary>
    private static bool Pump(HeadlessDriver driver, Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            driver.Step();
            Thread.Yield();
        }
        return true;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        return 1;
    }
}
