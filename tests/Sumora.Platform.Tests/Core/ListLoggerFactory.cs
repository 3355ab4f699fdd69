/*
 * Keeps every log line written through its loggers in one list, each as level, category, message
 * and, if there is one, the exception's message. Providers are ignored and nothing is filtered by
 * level.
 */
using Microsoft.Extensions.Logging;

namespace Sumora.Platform.Tests.Core;

/// <summary>Collects formatted log lines (with the exception message) for assertions.</summary>
internal sealed class ListLoggerFactory : ILoggerFactory
{
    public List<string> Lines { get; } = new();
    public void AddProvider(ILoggerProvider provider) { }
    public ILogger CreateLogger(string categoryName) => new ListLogger(this, categoryName);
    public void Dispose() { }

    private sealed class ListLogger(ListLoggerFactory owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Writers take turns on the shared list, since loggers may run on several threads. An
            // error gives a line like "Error Net: lost | timeout".
            lock (owner.Lines) owner.Lines.Add($"{logLevel} {category}: {formatter(state, exception)}{(exception != null ? " | " + exception.Message : "")}");
        }
    }
}
