using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sumora.Bench.Window;

/// <summary>
/// One measured process: started, timed until it says its first frame is shown, then read from
/// /proc — the CPU time of all its threads (utime + stime of /proc/PID/stat) and its peak resident
/// memory (VmHWM) — and ended with SIGTERM, as a desktop ends a program.
/// </summary>
internal sealed class Child : IDisposable
{
    public const string ReadyMark = "READY";
    private const int SigTerm = 15;
    private static readonly double TicksPerSecond = 100;   // USER_HZ, 100 on every Linux the bench runs on
    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly TaskCompletionSource<double> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<double> _sceneReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Stopwatch _clock;

    private Child(ProcessStartInfo psi, Func<string, bool> isReady, Func<string, bool> isSceneReady)
    {
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        _clock = Stopwatch.StartNew();
        _process = Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start.");
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (isReady(e.Data)) _ready.TrySetResult(_clock.Elapsed.TotalMilliseconds);
            if (isSceneReady(e.Data)) _sceneReady.TrySetResult(_clock.Elapsed.TotalMilliseconds);
        };
        _process.ErrorDataReceived += (_, _) => { };
        _process.Exited += (_, _) => _ready.TrySetException(new InvalidOperationException($"{psi.FileName} ended before its first frame."));
        _process.EnableRaisingEvents = true;
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <param name="isReady">The line that says the first frame is on screen.</param>
    /// <param name="isSceneReady">The line that says the first frame of the opening scene is; the same line for a program without a scene.</param>
    public static Child Start(string executable, IEnumerable<string> args, IDictionary<string, string>? environment, Func<string, bool> isReady, Func<string, bool> isSceneReady)
    {
        var psi = new ProcessStartInfo(executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Nothing from the bench's own environment changes how the game runs.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("SUMORA_", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(key);
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        return new Child(psi, isReady, isSceneReady);
    }

    /// <summary>Milliseconds from the start until the first frame was reported.</summary>
    public double WaitReady()
    {
        if (!_ready.Task.Wait(ReadyTimeout)) throw new TimeoutException("No first frame within " + ReadyTimeout.TotalSeconds + " s.");
        return _ready.Task.Result;
    }

    /// <summary>Milliseconds from the start until the opening scene's first frame was reported.</summary>
    public double WaitSceneReady()
    {
        if (!_sceneReady.Task.Wait(ReadyTimeout)) throw new TimeoutException("No scene frame within " + ReadyTimeout.TotalSeconds + " s.");
        return _sceneReady.Task.Result;
    }

    /// <summary>CPU seconds of every thread so far.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        // The command name is in parentheses and may hold spaces; the fields count from after it.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / TicksPerSecond;
    }

    public long PeakResidentKb()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
        return -1;
    }

    /// <summary>CPU seconds per second over <paramref name="window"/>.</summary>
    public double CpuShare(TimeSpan window)
    {
        var wall = Stopwatch.StartNew();
        var before = CpuSeconds();
        Thread.Sleep(window);
        var after = CpuSeconds();
        return (after - before) / wall.Elapsed.TotalSeconds;
    }

    public void Stop()
    {
        if (_process.HasExited) return;
        kill(_process.Id, SigTerm);
        if (!_process.WaitForExit(TimeSpan.FromSeconds(5))) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        try { Stop(); } catch (InvalidOperationException) { }
        _process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
