/*
 * Publishes the game in two forms, launches them in turn and prints their medians side by side.
 * Publish returns a Variant and Start a Run, each null on failure, which makes Main stop with exit
 * code 1; a missing display gives 2. Start takes its times by watching the child's standard output
 * for two log messages, and its memory figure by polling /proc, which ties the bench to Linux.
 */
using System.Diagnostics;

namespace Sumora.Bench.Builds;

/// <summary>
/// Start-up and memory of the player build (self-contained, ReadyToRun, trimmed) against a framework-dependent
/// build of the same game, each run as the player starts it: its own process, the embedded backend,
/// a data folder kept from the run before. Runs alternate; medians are reported. Run under a display:
///
///   xvfb-run -a dotnet run -c Release --project bench/Sumora.Bench.Builds [-- --runs N]
///
/// It publishes both builds into artifacts/bench/ first.
/// </summary>
public static class Program
{
    /// <summary>
    /// Passed to the game as the number of frames after which it exits, so it bounds the length of
    /// each run.
    /// </summary>
    private const int Frames = 30;

    private sealed record Variant(string Name, string Executable, string DataFolder);

    private sealed record Run(double FirstFrameMs, double BackendMs, double ExitMs, long PeakKb);

    public static int Main(string[] args)
    {
        // The option is read only as the first argument; a missing, unreadable or non-positive
        // number falls back to 9, so there is at least one run to take a median of.
        int runs = args.Length > 1 && args[0] == "--runs" && int.TryParse(args[1], out var r) && r > 0 ? r : 9;
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("No display: run the bench under `xvfb-run -a`.");
            return 2;
        }
        var root = FindRoot();
        var output = Path.Combine(root, "artifacts", "bench");
        var variants = new[]
        {
            Publish(root, output, "self-contained", "--self-contained", "-p:PublishReadyToRun=true"),
            Publish(root, output, "framework-dependent", "--self-contained", "false"),
        };
        if (variants.Any(v => v == null)) return 1;

        var results = variants.ToDictionary(v => v!.Name, _ => new List<Run>());
        foreach (var v in variants) Start(v!); // warm the disk cache and lay down each data folder
        for (int i = 0; i < runs; i++)
            foreach (var v in variants)
            {
                // Both builds run once in each round, so a slow drift in the machine's load falls
                // on both alike.
                var run = Start(v!);
                if (run == null) { Console.Error.WriteLine($"The {v!.Name} build failed."); return 1; }
                results[v!.Name].Add(run);
            }

        // An odd count takes the middle value and an even one the mean of the two middle ones: 2,
        // 4, 6, 9 gives 5. An empty sequence would fail, which the minimum of one run rules out.
        static double Median(IEnumerable<double> xs) { var s = xs.OrderBy(x => x).ToArray(); return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2; }
        var sc = results["self-contained"];
        var fd = results["framework-dependent"];
        void Row(string what, Func<Run, double> of, string format)
        {
            // The ratio is self-contained over framework-dependent: 300 ms against 400 ms prints
            // 0.75, so below 1 the self-contained build needs less.
            double a = Median(sc.Select(of)), b = Median(fd.Select(of));
            Console.WriteLine($"{what,-34}{a.ToString(format),16}{b.ToString(format),22}{a / b,8:F2}");
        }
        Console.WriteLine($"The game from launch, median of {runs} runs each ({Frames} frames, embedded backend)");
        Console.WriteLine($"{"",-34}{"self-contained",16}{"framework-dependent",22}{"ratio",8}");
        Row("first frame (ms)", x => x.FirstFrameMs, "F0");
        Row("embedded backend answers (ms)", x => x.BackendMs, "F0");
        Row("whole run, launch to exit (ms)", x => x.ExitMs, "F0");
        Row("peak RSS, VmHWM (MiB)", x => x.PeakKb / 1024.0, "F1");
        // Counts the publish folders alone. The data folders lie beside them and are left out, as
        // is the shared runtime that the framework-dependent build needs installed.
        Console.WriteLine($"on disk (MiB): self-contained {FolderMiB(variants[0]!.Executable):F1}, framework-dependent {FolderMiB(variants[1]!.Executable):F1}");
        return 0;
    }

    private static Variant? Publish(string root, string output, string name, params string[] options)
    {
        var folder = Path.Combine(output, name);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "publish", Path.Combine(root, "src", "Sumora", "Sumora.csproj"), "-c", "Release", "-r", "linux-x64", "-o", folder, "-nologo", "-v", "q" })
            psi.ArgumentList.Add(a);
        foreach (var o in options) psi.ArgumentList.Add(o);
        Console.WriteLine($"publishing the {name} build ...");
        using var p = Process.Start(psi)!;
        // Reading to the end comes before waiting, because a child that fills the pipe with nobody
        // reading would block and never exit. The text is shown only if publishing fails.
        var said = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) { Console.Error.WriteLine(said); return null; }
        var data = Path.Combine(output, name + "-data");
        Directory.CreateDirectory(data);
        return new Variant(name, Path.Combine(folder, "Sumora"), data);
    }

    /// <summary>One run from launch: when the first frame and the backend's first answer were logged, its exit, its peak memory.</summary>
    private static Run? Start(Variant v)
    {
        var psi = new ProcessStartInfo(v.Executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--data-dir", v.DataFolder, "--exitAfterFrames", Frames.ToString() }) psi.ArgumentList.Add(a);
        psi.Environment["SUMORA_backendUrl"] = "";
        // A negative value means the message has not been seen yet, so only its first appearance
        // sets the time.
        double firstFrame = -1, backend = -1;
        long peak = 0;
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(psi)!;
        // The error output is read and dropped; left unread, a full pipe would stall the game and
        // spoil the timings.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        // VmHWM only grows, so the last reading before the process ends is its peak.
        var watch = Task.Run(() =>
        {
            var status = $"/proc/{child.Id}/status";
            while (!child.HasExited)
            {
                // The process can end between the check and the read, which makes its status file
                // vanish; that error is ignored and the loop condition then ends the watch.
                try
                {
                    // For a line such as "VmHWM:  123456 kB", AsSpan(6) drops the label and the
                    // trims remove the unit and the blanks, leaving 123456 to parse.
                    foreach (var line in File.ReadLines(status))
                        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                            peak = Math.Max(peak, long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim()));
                }
                catch (IOException) { }
                Thread.Sleep(5);
            }
        });
        // ReadLine blocks until a line arrives and returns null once the output is closed, so this
        // loop lasts as long as the game keeps it open. Each time is taken when the line is
        // received, counted from just before the launch.
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (firstFrame < 0 && line.Contains("First frame", StringComparison.Ordinal)) firstFrame = clock.Elapsed.TotalMilliseconds;
            if (backend < 0 && line.Contains("Embedded backend answered", StringComparison.Ordinal)) backend = clock.Elapsed.TotalMilliseconds;
        }
        child.WaitForExit();
        var exit = clock.Elapsed.TotalMilliseconds;
        // The watcher must finish before peak is read and before child is disposed, as it uses
        // both.
        watch.Wait();
        // A run counts only if the game exited with 0 and both messages were seen; otherwise the
        // caller gets null.
        return child.ExitCode == 0 && firstFrame > 0 && backend > 0 ? new Run(firstFrame, backend, exit, peak) : null;
    }

    private static double FolderMiB(string executable) =>
        new DirectoryInfo(Path.GetDirectoryName(executable)!).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) / (1024.0 * 1024.0);

    /// <summary>
    /// Climbs from the folder of the running binary to the first parent that holds Sumora.slnx, so
    /// the current directory does not matter.
    /// </summary>
    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sumora.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Run the bench from inside the repository.");
    }
}
