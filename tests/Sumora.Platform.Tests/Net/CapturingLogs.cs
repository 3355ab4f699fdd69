/*
 * Gathers log lines from any thread into one queue, acting as both the factory and the only logger
 * it hands out.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Sumora.Platform.Tests.Net;

/// <summary>A logger factory that keeps every formatted line, from any thread.</summary>
public sealed class CapturingLogs : ILoggerFactory, ILogger
{
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>
    /// Every category shares this one logger, so the category name does not appear in the lines.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => this;
    public void AddProvider(ILoggerProvider provider) { }
    public void Dispose() { }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    /// <summary>
    /// Adds the whole exception text, not just its message, so tests can search the type name too.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Enqueue($"{logLevel}: {formatter(state, exception)}{(exception == null ? "" : " " + exception)}");

    public string All => string.Join("\n", Lines);
}
