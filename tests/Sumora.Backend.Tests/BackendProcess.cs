/*
 * Starts the backend's dll under dotnet and lets a test reach, signal or kill it. The constructor
 * attaches its handlers before Start launches the process and begins reading, so no line or early
 * exit is missed. Lines from both streams gather in one locked buffer, and the line that announces
 * the address completes the task AddressAsync waits on.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Sumora.Backend.Tests;

// The backend as its own operating-system process, so a test can kill it without warning or send it a signal.
public sealed class BackendProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Completed from the output callback; without this option the waiting test could continue on
    /// that callback and hold up further reading.
    /// </summary>
    private readonly TaskCompletionSource<Uri> address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly StringBuilder output = new();

    private BackendProcess(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, line) => Note(line.Data);
        process.OutputDataReceived += (_, line) =>
        {
            Note(line.Data);
            const string marker = "listening on ";
            // Data is null at the end of the stream, which fails the pattern. Otherwise the
            // address is the text after the marker up to the next space.
            if (line.Data?.IndexOf(marker, StringComparison.Ordinal) is >= 0 and var at)
                address.TrySetResult(new Uri(line.Data[(at + marker.Length)..].Split(' ')[0]));
        };
        // A process that dies before listening fails the wait at once instead of letting it time
        // out; once the address is set this does nothing.
        process.Exited += (_, _) => address.TrySetException(new InvalidOperationException("The backend process ended."));
    }

    public static BackendProcess Start(string databasePath) => Start(["--database", databasePath]);

    public static BackendProcess Start(IEnumerable<string> storeArguments)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Sumora.Backend.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so several processes can run side by side.
        foreach (var argument in new[] { dll, "--urls", "http://127.0.0.1:0" }.Concat(storeArguments))
            start.ArgumentList.Add(argument);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var backend = new BackendProcess(process);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return backend;
    }

    private void Note(string? line)
    {
        if (line != null) lock (output) output.AppendLine(line);
    }

    public string Output { get { lock (output) return output.ToString(); } }

    public int ExitCode => process.ExitCode;

    public void Signal(int signal) => Assert.True(kill(process.Id, signal) == 0, $"The signal {signal} could not be sent.");

    // True when the process ended within the time, with all its output read.
    public bool WaitForExit(TimeSpan within)
    {
        if (!process.WaitForExit(within)) return false;
        // The wait with a time limit can return before the output handlers have finished; this one
        // also waits for the end of both streams.
        process.WaitForExit();
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public Task<Uri> AddressAsync() => address.Task.WaitAsync(TimeSpan.FromSeconds(30));

    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        // Kill only asks for the end, so wait until the process is gone before a test reopens its
        // database.
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
            Kill();
        process.Dispose();
    }
}
