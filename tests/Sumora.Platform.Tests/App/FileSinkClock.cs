using System.Reflection;

namespace Sumora.Platform.Tests.App;

/// <summary>
/// The time Serilog's file sink names and rolls its files by, set for a test: the sink reads it
/// through its own internal clock, which these tests replace to cross a midnight without waiting
/// for one. Process-wide while it is set, so only the tests of one class use it.
/// </summary>
internal sealed class FileSinkClock : IDisposable
{
    private static readonly FieldInfo Source =
        typeof(Serilog.FileLoggerConfigurationExtensions).Assembly.GetType("Serilog.Sinks.File.Clock")
            ?.GetField("_dateTimeNow", BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new InvalidOperationException("Serilog.Sinks.File no longer reads the time through the clock these tests set.");

    private readonly object? _before = Source.GetValue(null);

    public FileSinkClock(DateTime now)
    {
        Now = now;
        Source.SetValue(null, (Func<DateTime>)(() => Now));
    }

    public DateTime Now { get; set; }

    public void Dispose() => Source.SetValue(null, _before);
}
