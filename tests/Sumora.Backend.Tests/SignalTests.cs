/*
 * Starts the backend as a process of its own, sends it one of four Unix signals and expects an
 * orderly end: within 10 seconds, with exit code 0 and the closing line in its output.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Sumora.Backend.Tests;

public class SignalTests(ITestOutputHelper log)
{
    [Theory]
    [InlineData(2, "SIGINT")]
    [InlineData(15, "SIGTERM")]
    [InlineData(3, "SIGQUIT")]
    [InlineData(1, "SIGHUP")]
    public async Task The_backend_run_on_its_own_stops_cleanly_on_a_signal(int signal, string name)
    {
        var folder = Directory.CreateTempSubdirectory("sumora-signal-").FullName;
        using var backend = BackendProcess.Start(Path.Combine(folder, "backend.db"));
        using var http = new HttpClient { BaseAddress = await backend.AddressAsync() };
        // An answered probe proves the backend was serving before the signal, so the test doesn't
        // measure a stop during start-up.
        Assert.True((await http.GetAsync("probe")).IsSuccessStatusCode);

        var clock = Stopwatch.StartNew();
        backend.Signal(signal);
        // WaitForExit returns false on a timeout, which is asserted before the exit code is read.
        var ended = backend.WaitForExit(TimeSpan.FromSeconds(10));
        log.WriteLine($"{name}: the backend ended {clock.ElapsedMilliseconds} ms after the signal.");

        Assert.True(ended, $"The backend still ran 10 s after {name}.");
        Assert.True(backend.ExitCode == 0, $"Exit code {backend.ExitCode} after {name}:\n{backend.Output}");
        Assert.Contains("Sumora backend stopped.", backend.Output);
        Directory.Delete(folder, true);
    }
}
