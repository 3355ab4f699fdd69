namespace Sumora.Online.Tests;

// What the game sent, as "METHOD /path?query" lines, safe to read from the test thread. A test
// may hold back the requests whose line contains a text, to see the game while it waits for them.
public sealed class RequestLog
{
    private readonly List<string> lines = new();
    private (string Contains, TaskCompletionSource Gate)? held;
    public void Add(string line) { lock (lines) lines.Add(line); }
    public IReadOnlyList<string> All { get { lock (lines) return lines.ToList(); } }
    public int Count(string contains) => All.Count(l => l.Contains(contains, StringComparison.Ordinal));
    public void Clear() { lock (lines) lines.Clear(); }

    /// <summary>Requests whose line contains the text wait, unsent, until the hold is disposed.</summary>
    public IDisposable Hold(string contains)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (lines) held = (contains, gate);
        return new Held(() =>
        {
            lock (lines) held = null;
            gate.TrySetResult();
        });
    }

    public Task Wait(string line)
    {
        lock (lines) return held is { } h && line.Contains(h.Contains, StringComparison.Ordinal) ? h.Gate.Task : Task.CompletedTask;
    }

    private sealed class Held(Action release) : IDisposable
    {
        public void Dispose() => release();
    }
}

// Notes every request on its way out, then sends it on (once any hold on it is released).
public sealed class RecordingHandler(RequestLog log) : DelegatingHandler
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var line = $"{request.Method} {request.RequestUri!.PathAndQuery}";
        log.Add(line);
        await log.Wait(line).WaitAsync(cancellationToken);
        return await base.SendAsync(request, cancellationToken);
    }
}
