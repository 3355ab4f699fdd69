/*
 * Turns each log call for one category into an entry queued on its provider, which also supplies
 * the level filter and the clock.
 */
using Microsoft.Extensions.Logging;

namespace Sumora.Platform.App;

internal sealed class FileLogger(RollingFileLoggerProvider provider, string category) : ILogger
{
    /// <summary>
    /// Scopes are not kept; a using statement accepts the null.
    /// </summary>
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => provider.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        // The clock is read and the formatter run on the caller's thread, before the entry is
        // queued.
        provider.Enqueue(RollingFileLoggerProvider.Format(provider.Now, logLevel, category, formatter(state, exception), exception));
    }
}
