using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sumora.Bench.Quit;

/// <summary>
/// How long the real game takes to save and end after SIGINT, SIGTERM and SIGHUP: each run starts
/// the game on an Xvfb of its own, waits for its first frame and for the embedded backend, sends
/// the signal and times until the process is gone, checking that the save file was written.
/// Needs Xvfb (Debian package xvfb).
/// </summary>
public static class Program
{
    private const double TargetMs = 1000;
    private static readonly (string Name, int Number)[] Signals = [("SIGINT", 2), ("SIGTERM", 15), ("SIGHUP", 1)];

    public static int Main(string[] args)
    {
        int runs = args.Length > 1 && args[0] == "--runs" && int.TryParse(args[1], out var r) && r > 0 ? r : 5;
        Console.WriteLine($"Signal to exit of the game, {runs} runs each (target: every run under {TargetMs:F0} ms, the player saved)");
        bool met = true;
        foreach (var (name, number) in Signals)
        {
            var times = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var ms = Run(number);
                if (ms == null) { Console.Error.WriteLine($"{name}: a run failed."); return 1; }
                times.Add(ms.Value);
            }
            times.Sort();
            met &= times[^1] < TargetMs;
            Console.WriteLine($"{name,-8} median {times[times.Count / 2],7:F0} ms   max {times[^1],7:F0} ms   runs {string.Join(' ', times.Select(t => t.ToString("F0")))}");
        }
        Console.WriteLine(met ? "target met" : "TARGET MISSED");
        return met ? 0 : 1;
    }

    /// <summary>Milliseconds from the signal until the game was gone, or null when the run went wrong.</summary>
    private static double? Run(int signal)
    {
        var folder = Directory.CreateTempSubdirectory("sumora-bench-quit-").FullName;
        using var xvfb = Start("Xvfb", null, "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp");
        try
        {
            var display = ":" + xvfb.StandardOutput.ReadLine()?.Trim();
            var today = DateTime.Today.ToString("yyyy-MM-dd");
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            File.WriteAllText(Path.Combine(folder, "data", "prefs.json"),
                "{\"version\":1,\"strings\":{\"DAILY_GIFT_LAST_RECEIVED_DATE\":\"" + today + "T00:00:00.0000000\"},\"ints\":{}}");
            using var game = Start("dotnet", display, Path.Combine(AppContext.BaseDirectory, "Sumora.dll"), "--data-dir", folder);
            var ready = new TaskCompletionSource();
            bool frame = false, backend = false;
            game.OutputDataReceived += (_, e) =>
            {
                frame |= e.Data?.Contains("First frame") == true;
                backend |= e.Data?.Contains("Service addresses point at the embedded backend") == true;
                if (frame && backend) ready.TrySetResult();
            };
            game.BeginOutputReadLine();
            if (!ready.Task.Wait(TimeSpan.FromSeconds(60))) return null;

            var clock = Stopwatch.StartNew();
            if (kill(game.Id, signal) != 0) return null;
            if (!game.WaitForExit(TimeSpan.FromSeconds(10))) { game.Kill(); return null; }
            var ms = clock.Elapsed.TotalMilliseconds;
            return game.ExitCode == 0 && File.Exists(Path.Combine(folder, "data", "data.sm")) ? ms : null;
        }
        finally
        {
            xvfb.Kill();
            Directory.Delete(folder, true);
        }
    }

    private static Process Start(string program, string? display, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        psi.Environment["SUMORA_backendUrl"] = "";
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
