using System.Diagnostics;

namespace Sumora.Backend.Tests;

// The backend as its own operating-system process, so a test can kill it without warning.
public sealed class BackendProcess : IDisposable
{
    private readonly Process process;
    private readonly TaskCompletionSource<Uri> address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private BackendProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, line) =>
        {
            const string marker = "listening on ";
            if (line.Data?.IndexOf(marker, StringComparison.Ordinal) is >= 0 and var at)
                address.TrySetResult(new Uri(line.Data[(at + marker.Length)..].Split(' ')[0]));
        };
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
        foreach (var argument in new[] { dll, "--urls", "http://127.0.0.1:0" }.Concat(storeArguments))
            start.ArgumentList.Add(argument);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var backend = new BackendProcess(process);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return backend;
    }

    public Task<Uri> AddressAsync() => address.Task.WaitAsync(TimeSpan.FromSeconds(30));

    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
            Kill();
        process.Dispose();
    }
}
