namespace Sumora.Online.Tests;

// What the game sent, as "METHOD /path?query" lines, safe to read from the test thread.
public sealed class RequestLog
{
    private readonly List<string> lines = new();
    public void Add(string line) { lock (lines) lines.Add(line); }
    public IReadOnlyList<string> All { get { lock (lines) return lines.ToList(); } }
    public int Count(string contains) => All.Count(l => l.Contains(contains, StringComparison.Ordinal));
    public void Clear() { lock (lines) lines.Clear(); }
}

// Notes every request on its way out, then sends it on.
public sealed class RecordingHandler(RequestLog log) : DelegatingHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        log.Add($"{request.Method} {request.RequestUri!.PathAndQuery}");
        return base.SendAsync(request, cancellationToken);
    }
}
