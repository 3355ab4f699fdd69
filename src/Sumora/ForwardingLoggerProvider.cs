using Microsoft.Extensions.Logging;

namespace Sumora;

/// <summary>Hands the embedded backend's log lines to the game's own logging, under a prefix; the game's factory stays the game's to dispose.</summary>
public sealed class ForwardingLoggerProvider(ILoggerFactory target, string prefix) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => target.CreateLogger(prefix + categoryName);
    public void Dispose() { }
}
