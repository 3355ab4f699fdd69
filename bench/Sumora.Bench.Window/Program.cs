using System.Diagnostics;
using System.Globalization;

namespace Sumora.Bench.Window;

/// <summary>
/// The game's real window against a bare raylib window that draws one line of text at a 60 fps
/// cap, side by side in one run: each round starts the game and the bare window in turn (the order
/// alternating) for every scene below, and reads from /proc how much CPU each spends per second
/// once it has settled, its peak memory, and how long it took to show its first frame. The game
/// runs as a player starts it: its own process, the embedded backend, a fresh data folder.
///
///   xvfb-run -a dotnet run -c Release --project bench/Sumora.Bench.Window [-- --rounds N] [--build] [--startup-only]
///
/// It publishes the player build first (Release, self-contained, ReadyToRun, trimmed: what a player runs)
/// and measures that one; with --build it measures the framework-dependent Release build instead,
/// whose start-up still compiles its start path on the way. Medians are printed, and each ratio is the median of the rounds' paired
/// ratios, so a machine that drifts during the run does not move it.
/// </summary>
public static class Program
{
    private sealed record Scene(string Name, string[] Args, bool WelcomeSeen, double SettleSeconds, double WindowSeconds);

    // The question's clock runs 10 s after a 3 s countdown; the window lies inside it.
    private static readonly Scene[] Scenes =
    [
        new("main menu at rest", [], true, 3, 8),
        new("welcome pop-up waiting", ["--scene", "Gameplay", "--practice", "true", "--mode", "numbers", "--level", "1"], false, 3, 8),
        new("question, only its clock moving", ["--scene", "Gameplay", "--practice", "true", "--mode", "numbers", "--level", "1"], true, 4.5, 6),
    ];

    private const double CpuBound = 1.5, MemoryBound = 1.5, StartupBound = 1.15;

    private sealed record Sample(double ReadyMs, double SceneMs, double CpuPerSecond, long PeakKb);

    public static int Main(string[] args)
    {
        if (args is ["bare"]) return BareWindow.Run();
        int rounds = 5;
        bool player = true, startupOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--build") player = false;
            else if (args[i] == "--startup-only") startupOnly = true;
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("No display: run the bench under `xvfb-run -a`.");
            return 2;
        }
        var game = BuildGame(player);
        if (game == null) return 1;
        var self = Environment.ProcessPath!;

        var scenes = startupOnly ? [Scenes[0] with { SettleSeconds = 0.3, WindowSeconds = 0.2 }] : Scenes;
        var samples = scenes.ToDictionary(s => s.Name, _ => (Bare: new List<Sample>(), Game: new List<Sample>()));
        // Warm the disk cache and the runtime's files first; not counted.
        Measure(self, game, Scenes[0], bare: true, warmUp: true);
        Measure(self, game, Scenes[0], bare: false, warmUp: true);
        for (int round = 0; round < rounds; round++)
            foreach (var scene in scenes)
                foreach (var bare in round % 2 == 0 ? new[] { true, false } : [false, true])
                {
                    var s = Measure(self, game, scene, bare, warmUp: false);
                    if (s == null) return 1;
                    (bare ? samples[scene.Name].Bare : samples[scene.Name].Game).Add(s);
                }

        Console.WriteLine();
        Console.WriteLine($"The game's window ({(player ? "self-contained player build" : "Release build")}) against a bare raylib window, 540 x 960, {rounds} rounds:");
        Console.WriteLine("medians of each, and the median of the rounds' paired ratios (game / bare)");
        Console.WriteLine($"{"",-44}{"bare",10}{"game",10}{"ratio",8}{"bound",8}");
        bool met = true;
        if (startupOnly)
        {
            var only = samples[scenes[0].Name];
            Console.WriteLine($"start-up to the first frame shown (ms): bare {Median(only.Bare.Select(x => x.ReadyMs)):F0}, game {Median(only.Game.Select(x => x.ReadyMs)):F0}, ratio {Median(only.Bare.Zip(only.Game, (b, g) => g.ReadyMs / b.ReadyMs)):F2}");
            Console.WriteLine($"runs (ms): bare {Join(only.Bare.Select(x => x.ReadyMs))}; game {Join(only.Game.Select(x => x.ReadyMs))}; the menu's own first frame {Join(only.Game.Select(x => x.SceneMs))}");
            return 0;
        }
        void Row(string what, IReadOnlyList<double> bareValues, IReadOnlyList<double> gameValues, double bound, string format)
        {
            var ratio = Median(bareValues.Zip(gameValues, (b, g) => g / b));
            var ok = ratio <= bound;
            met &= ok;
            Console.WriteLine($"{what,-44}{Median(bareValues).ToString(format, CultureInfo.InvariantCulture),10}{Median(gameValues).ToString(format, CultureInfo.InvariantCulture),10}{ratio,8:F2}{"≤ " + bound.ToString("F2", CultureInfo.InvariantCulture),8} {(ok ? "met" : "MISSED")}");
        }
        foreach (var scene in scenes)
            Row($"CPU ms per second, {scene.Name}", Cpu(samples[scene.Name].Bare), Cpu(samples[scene.Name].Game), CpuBound, "F0");
        // Each round's peak is the largest over its scenes, for the game and the bare window alike.
        var barePeaks = Enumerable.Range(0, rounds).Select(r => Scenes.Max(s => samples[s.Name].Bare[r].PeakKb) / 1024.0).ToList();
        var gamePeaks = Enumerable.Range(0, rounds).Select(r => Scenes.Max(s => samples[s.Name].Game[r].PeakKb) / 1024.0).ToList();
        Row("peak memory, VmHWM (MiB)", barePeaks, gamePeaks, MemoryBound, "F1");
        var menu = samples[Scenes[0].Name];
        Row("start-up to the first frame shown (ms)", menu.Bare.Select(s => s.ReadyMs).ToList(), menu.Game.Select(s => s.ReadyMs).ToList(), StartupBound, "F0");
        Console.WriteLine($"start-up runs (ms): bare {Join(menu.Bare.Select(s => s.ReadyMs))}; game {Join(menu.Game.Select(s => s.ReadyMs))}");
        Console.WriteLine($"the main menu's own first frame (ms, its fade-in begins): median {Median(menu.Game.Select(s => s.SceneMs)):F0}, runs {Join(menu.Game.Select(s => s.SceneMs))}");
        foreach (var scene in Scenes)
            Console.WriteLine($"CPU runs, {scene.Name} (ms/s): bare {Join(Cpu(samples[scene.Name].Bare))}; game {Join(Cpu(samples[scene.Name].Game))}");
        return met ? 0 : 1;
    }

    private static List<double> Cpu(List<Sample> samples) => samples.Select(s => s.CpuPerSecond * 1000).ToList();

    private static string Join(IEnumerable<double> values) => string.Join(' ', values.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)));

    private static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static Sample? Measure(string self, string game, Scene scene, bool bare, bool warmUp)
    {
        var root = Directory.CreateTempSubdirectory("sumora-bench-window-").FullName;
        try
        {
            using var child = bare
                ? Child.Start(self, ["bare"], null, line => line == Child.ReadyMark, line => line == Child.ReadyMark)
                : Child.Start(game, ["--data-dir", root, .. scene.Args], GameEnvironment(root, scene),
                    line => line.Contains("First frame shown", StringComparison.Ordinal),
                    line => line.Contains("The scene's first frame shown", StringComparison.Ordinal));
            var ready = child.WaitReady();
            var sceneReady = child.WaitSceneReady();
            Thread.Sleep(TimeSpan.FromSeconds(warmUp ? 1 : scene.SettleSeconds));
            if (warmUp) return null;
            var cpu = child.CpuShare(TimeSpan.FromSeconds(scene.WindowSeconds));
            var peak = child.PeakResidentKb();
            child.Stop();
            Console.WriteLine($"{(bare ? "bare" : "game"),-5} {scene.Name,-34} first frame {ready,6:F0} ms (scene {sceneReady,4:F0})   CPU {cpu * 1000,6:F0} ms/s   peak {peak / 1024.0,6:F1} MiB");
            return new Sample(ready, sceneReady, cpu, peak);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or AggregateException or IOException)
        {
            Console.Error.WriteLine($"{(bare ? "The bare window" : "The game")} failed in '{scene.Name}': {e.Message}");
            return null;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A data folder as a player has it on a later day: today's gift taken, the update check done; the welcome pop-up seen or not.</summary>
    private static Dictionary<string, string> GameEnvironment(string root, Scene scene)
    {
        var today = DateTime.Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "T00:00:00.0000000";
        var now = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);
        Directory.CreateDirectory(Path.Combine(root, "data"));
        File.WriteAllText(Path.Combine(root, "data", "prefs.json"),
            "{\"version\":1,\"strings\":{\"FIRST_LAUNCH_DATE\":\"" + today + "\",\"DAILY_GIFT_LAST_RECEIVED_DATE\":\"" + today
            + "\",\"LAST_UPDATE_CHECK\":\"" + now + "\"},\"ints\":{" + (scene.WelcomeSeen ? "\"WELCOME_POP_UP_SEEN\":1" : "") + "}}");
        // An empty address: the game starts its own backend.
        return new Dictionary<string, string> { ["SUMORA_backendUrl"] = "" };
    }

    /// <summary>Builds the game and gives its executable, or null when the build failed.</summary>
    private static string? BuildGame(bool player)
    {
        var root = FindRoot();
        var project = Path.Combine(root, "src", "Sumora", "Sumora.csproj");
        var output = Path.Combine(root, "artifacts", "bench", "window-player");
        string[] command = player
            ? ["publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "-p:PublishReadyToRun=true", "-o", output, "-nologo", "-v", "q"]
            : ["build", project, "-c", "Release", "-nologo", "-v", "q"];
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in command) psi.ArgumentList.Add(a);
        Console.WriteLine(player ? "publishing the player build ..." : "building the game ...");
        using var p = Process.Start(psi)!;
        var said = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) { Console.Error.WriteLine(said); return null; }
        return player ? Path.Combine(output, "Sumora") : Path.Combine(root, "src", "Sumora", "bin", "Release", "net10.0", "Sumora");
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sumora.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Run the bench from inside the repository.");
    }
}
