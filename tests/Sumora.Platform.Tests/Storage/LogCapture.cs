/*
 * Keeps each log entry as its level and formatted text under a lock, and builds the text views
 * from copies of that list.
 */
using Microsoft.Extensions.Logging;

namespace Sumora.Platform.Tests.Storage;

/// <summary>A logger that keeps every formatted line, for checking what was (and was not) logged.</summary>
public sealed class LogCapture : ILogger
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    /// <summary>
    /// Returns a snapshot, so a test can enumerate it while other threads go on logging; entries
    /// added later need a new read.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (_lines) return _lines.ToList(); } }
    public string All => string.Join("\n", Lines.Select(l => l.Text));
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lines) _lines.Add((logLevel, formatter(state, exception)));
    }
}
