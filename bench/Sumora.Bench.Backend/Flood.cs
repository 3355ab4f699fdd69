/*
 * Runs a burst of wrong-password logins in a child copy of the running program and brings its
 * result back over standard output. Start launches the child with the "flood" arguments, which
 * lead it to SendAsync. In the parent, the output handler turns the child's "go" line and result
 * line into two task completions, awaited through StartedAsync and ResultAsync. If the child ends
 * early, both are completed as well, so the parent need not wait for the timeouts.
 */
using System.Diagnostics;
using System.Net;
using static Sumora.Bench.Backend.BenchClient;

namespace Sumora.Bench.Backend;

// A flood of concurrent wrong passwords for one account, sent by a child process: it prints
// "go" when its connections are about to send, then one line of results.
internal sealed class Flood : IDisposable
{
    private readonly Process process;
    private readonly TaskCompletionSource started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<string> result = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private Flood(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, line) =>
        {
            // The first line that is neither "go" nor empty becomes the result; TrySetResult
            // ignores later ones, and the null that marks the end of the stream matches neither
            // branch.
            if (line.Data == "go")
                started.TrySetResult();
            else if (line.Data is { Length: > 0 } text)
                result.TrySetResult(text);
        };
        process.Exited += (_, _) =>
        {
            started.TrySetResult();
            result.TrySetResult("the flood process ended without a result");
        };
    }

    public bool HasExited => process.HasExited;

    public static Flood Start(Uri address, string email, int count)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // When run through the dotnet host, the process path is the host itself, so the assembly
        // has to come first in the arguments; an executable of its own takes them directly.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(Flood).Assembly.Location);
        foreach (var argument in new[] { "flood", address.ToString(), email, count.ToString() })
            start.ArgumentList.Add(argument);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        // The constructor attaches the handlers, so it has to run before the process starts, or an
        // early line or exit could be missed.
        var flood = new Flood(process);
        process.Start();
        process.BeginOutputReadLine();
        return flood;
    }

    public Task StartedAsync() => started.Task.WaitAsync(TimeSpan.FromSeconds(30));

    public Task<string> ResultAsync() => result.Task.WaitAsync(TimeSpan.FromSeconds(60));

    public static async Task SendAsync(Uri address, string email, int count)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = count }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
        // Indexed by status code, so codes up to 599 fit; answers arrive on several threads, hence
        // the interlocked increment.
        var statuses = new int[600];
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // ToList starts every send at once, and each runs as far as the gate. Without it the lazy
        // query would create the sends only inside WhenAll, after the clock had started.
        var sends = Enumerable.Range(0, count).Select(async i =>
        {
            await gate.Task;
            using var answer = await http.PostAsync("graph/oauth/access_token", Json(new { email, password = "wrong password " + i }));
            Interlocked.Increment(ref statuses[(int)answer.StatusCode]);
        }).ToList();
        Console.WriteLine("go");
        var clock = Stopwatch.StartNew();
        gate.SetResult();
        await Task.WhenAll(sends);
        Console.WriteLine($"flood of {count} concurrent wrong passwords: over in {clock.Elapsed.TotalMilliseconds:F0} ms, " +
                          $"{statuses[(int)HttpStatusCode.BadRequest]} checked and refused, {statuses[429]} turned away (429)");
    }

    /// <summary>
    /// Kills a child that is still sending, so a flood that outlasts its benchmark does not go on
    /// loading the server.
    /// </summary>
    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill();
        process.Dispose();
    }
}
