using Microsoft.Extensions.Logging;

namespace Sumora.Platform.Tests.Audio;

/// <summary>Hands the same logger to every category.</summary>
internal sealed class SingleLoggerFactory(ILogger logger) : ILoggerFactory
{
    public void AddProvider(ILoggerProvider provider) { }
    public ILogger CreateLogger(string categoryName) => logger;
    public void Dispose() { }
}
