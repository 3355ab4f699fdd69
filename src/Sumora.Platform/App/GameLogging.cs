using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.DependencyInjection;
using Serilog.Extensions.Logging;
using Sumora.Platform.Storage;

namespace Sumora.Platform.App;

/// <summary>The game's log: the console and a rolling file in DATA/logs (see <see cref="LogFile"/> and <see cref="StartingFileLog"/>).</summary>
public static class GameLogging
{
    public const string LogFolderName = "logs";
    public const string FilePrefix = "sumora-";
    public const long MaxFileBytes = 1024 * 1024;
    public const int KeepFiles = 5;
    // The window is up and the first frame shown well within this on a desktop.
    public static readonly TimeSpan FileStartDelay = TimeSpan.FromSeconds(1);

    public static ILoggerFactory Create(AppPaths paths, LogLevel minLevel = LogLevel.Information, bool console = true) =>
        Create(Path.Combine(paths.DataFolder, LogFolderName), minLevel, console, MaxFileBytes, KeepFiles, FileStartDelay);

    internal static ILoggerFactory Create(string folder, LogLevel minLevel, bool console, long maxFileBytes, int keepFiles, TimeSpan fileStartDelay) =>
        LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(minLevel);
            if (console)
                b.AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = "HH:mm:ss ";
                    o.ColorBehavior = LoggerColorBehavior.Default;
                });
            // Registered as a factory so the container owns it: disposing the factory drains the file log.
            b.Services.AddSingleton<ILoggerProvider>(_ => new StartingFileLog(
                () => new SerilogLoggerProvider(LogFile.Open(folder, minLevel, maxFileBytes, keepFiles), dispose: true), minLevel, fileStartDelay));
        });
}
