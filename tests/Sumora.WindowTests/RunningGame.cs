using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Sumora.WindowTests;

/// <summary>
/// The real executable, started on a display the test chose (or none) and left running, so a test
/// can act on it while it runs: wait for a log line, click into its window, send it a signal.
/// The game is the test's own child process, so its process id and exit code are its own.
/// </summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    public string DataDir { get; }
    public string SaveFile => Path.Combine(DataDir, "data", "data.sm");
    public string PrefsFile => Path.Combine(DataDir, "data", "prefs.json");
    public string WindowFile => Path.Combine(DataDir, "data", "window.json");

    private RunningGame(Process process, string dataDir)
    {
        _process = process;
        DataDir = dataDir;
    }

    /// <param name="display">The X display, or null to start without one.</param>
    /// <param name="prepare">Given the data folder first, to lay down stored files.</param>
    public static RunningGame Start(string? display, Action<string>? prepare, params string[] extra) => Launch(display, prepare, sized: true, extra);

    /// <summary>Like <see cref="Start"/>, but with no window size on the command line, so the game opens where it was last.</summary>
    public static RunningGame StartUnsized(string display, Action<string>? prepare, params string[] extra) => Launch(display, prepare, sized: false, extra);

    private static RunningGame Launch(string? display, Action<string>? prepare, bool sized, string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("sumora-running-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        prepare?.Invoke(Path.Combine(dir, "data"));
        var dll = Path.Combine(AppContext.BaseDirectory, "Sumora.dll");
        Assert.True(File.Exists(dll), $"The game executable was not built next to the tests: {dll}");

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        var size = sized ? new[] { "--width", "540", "--height", "960" } : [];
        // Drawn in the light theme, whatever the desktop of the machine prefers, as the checks expect.
        var theme = extra.Contains("--theme") ? [] : new[] { "--theme", "light" };
        foreach (var a in new[] { dll }.Concat(size).Concat(["--data-dir", dir]).Concat(extra).Concat(theme))
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        if (!extra.Contains("--backendUrl")) psi.Environment["SUMORA_backendUrl"] = "";

        var process = new Process { StartInfo = psi };
        var game = new RunningGame(process, dir);
        process.OutputDataReceived += (_, line) => game.Append(line.Data);
        process.ErrorDataReceived += (_, line) => game.Append(line.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    private void Append(string? line)
    {
        if (line == null) return;
        lock (_output) _output.AppendLine(line);
    }

    public string Output { get { lock (_output) return _output.ToString(); } }

    public int ExitCode => _process.ExitCode;
    public bool HasExited => _process.HasExited;

    /// <summary>Waits until the output holds <paramref name="text"/>; fails the test when the game ends first or the time runs out.</summary>
    public void WaitFor(string text, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(text))
        {
            Assert.False(_process.HasExited && !Output.Contains(text), $"The game ended before '{text}':\n{Output}");
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"No '{text}' within {seconds} s:\n{Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>True when the game ended within <paramref name="seconds"/>.</summary>
    public bool WaitForExit(double seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) return false;
        _process.WaitForExit();   // the rest of its output
        return true;
    }

    public void Signal(int signal) => Assert.True(kill(_process.Id, signal) == 0, $"The signal {signal} could not be sent.");

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
