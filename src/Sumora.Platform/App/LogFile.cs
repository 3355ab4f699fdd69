using System.Globalization;
using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Core;
using Serilog.Events;

namespace Sumora.Platform.App;

/// <summary>
/// The log file, written by Serilog's file sink: files named sumora-YYYYMMDD.log in one folder; a
/// file that reaches <see cref="GameLogging.MaxFileBytes"/> is closed and the day goes on in
/// sumora-YYYYMMDD_001.log, _002 and so on; a new day starts a new file, a restart appends to the
/// day's newest file, and only the newest <see cref="GameLogging.KeepFiles"/> files are kept.
///
/// Loggers only put events into a bounded queue that one background worker writes, so no caller
/// waits on the disk; when the queue is full, events are dropped. A file that cannot be written or
/// an event dropped is told once on standard error.
/// </summary>
internal static class LogFile
{
    private const int QueueCapacity = 10_000;

    // The line the log file has always held: "2025-03-04 05:06:07.089 WARN  Engine: text", then
    // the exception, if any, on the lines below.
    private const string LineTemplate =
        "{" + LineFields.Time + ":yyyy-MM-dd HH:mm:ss.fff} {" + LineFields.Level + "} {SourceContext}: {Message:l}{NewLine}{Exception}";

    // Set while a line logged before the file log was ready is handed to it (see StartingFileLog),
    // on the thread that hands it over, so that the line keeps the time it was logged at.
    [ThreadStatic] internal static DateTimeOffset? LoggedAt;

    public static Logger Open(string folder, LogLevel minLevel, long maxFileBytes, int keepFiles) =>
        new LoggerConfiguration()
            .MinimumLevel.Is(ToSerilog(minLevel))
            .Enrich.With(new LineFields())
            .WriteTo.Fallible(
                sinks => sinks.Async(
                    queue => queue.File(
                        Path.Combine(folder, GameLogging.FilePrefix + ".log"),
                        outputTemplate: LineTemplate,
                        formatProvider: CultureInfo.InvariantCulture,
                        fileSizeLimitBytes: Math.Max(1024, maxFileBytes),
                        rollOnFileSizeLimit: true,
                        rollingInterval: RollingInterval.Day,
                        retainedFileCountLimit: Math.Max(1, keepFiles)),
                    bufferSize: QueueCapacity,
                    blockWhenFull: false),
                new ToldOnce(folder))
            .CreateLogger();

    private static LogEventLevel ToSerilog(LogLevel level) => level switch
    {
        LogLevel.Trace => LogEventLevel.Verbose,
        LogLevel.Debug => LogEventLevel.Debug,
        LogLevel.Information => LogEventLevel.Information,
        LogLevel.Warning => LogEventLevel.Warning,
        LogLevel.Error => LogEventLevel.Error,
        _ => LogEventLevel.Fatal,
    };

    // The time a line shows, and the five-letter level names of the log file in place of Serilog's own.
    private sealed class LineFields : ILogEventEnricher
    {
        public const string Time = "LoggedAt";
        public const string Level = "LevelName";

        private static readonly LogEventProperty[] Names =
            [Name("TRACE"), Name("DEBUG"), Name("INFO "), Name("WARN "), Name("ERROR"), Name("CRIT ")];

        private static LogEventProperty Name(string text) => new(Level, new ScalarValue(text));

        public void Enrich(LogEvent logEvent, ILogEventPropertyFactory propertyFactory)
        {
            logEvent.AddOrUpdateProperty(new LogEventProperty(Time, new ScalarValue(LoggedAt ?? logEvent.Timestamp)));
            logEvent.AddOrUpdateProperty(Names[Math.Clamp((int)logEvent.Level, 0, Names.Length - 1)]);
        }
    }

    // The sink retries on its own after a temporary fault (a locked file: it moves to the next
    // name); what it gives up on, a file it cannot open or a line it could not queue, is told once.
    private sealed class ToldOnce(string folder) : ILoggingFailureListener
    {
        private int _told;

        public void OnLoggingFailed(object sender, LoggingFailureKind kind, string message, IReadOnlyCollection<LogEvent>? events, Exception? exception)
        {
            if (kind == LoggingFailureKind.Temporary || Interlocked.Exchange(ref _told, 1) != 0) return;
            var reason = exception == null ? message : $"{message}: {exception.Message}";
            Console.Error.WriteLine($"The log file in {folder} cannot be written ({reason}); its lines are lost until it can.");
        }
    }
}
