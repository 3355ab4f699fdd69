/*
 * Lets a test read back what was logged, each entry kept as its level, a colon and the message, in
 * the order logged.
 */
using Microsoft.Extensions.Logging;

namespace Sumora.Platform.Tests.Audio;

/// <summary>A logger that keeps the formatted lines.</summary>
internal sealed class LogLines : ILogger
{
    public List<string> Lines { get; } = new();
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    /// <summary>
    /// No level is filtered out, so a test sees debug lines too.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        => Lines.Add($"{logLevel}: {formatter(state, exception)}");
}
