using Microsoft.Extensions.Logging;

namespace Sumora.Game.Tests;

/// <summary>Keeps every log line so a test can see what was reported, from whichever thread logs it.</summary>
public sealed class ListLogger : ILogger
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    /// <summary>The lines so far, copied: a worker (the history's) may log while a test reads.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var line = (logLevel, formatter(state, exception));
        lock (_lines) _lines.Add(line);
    }
}
