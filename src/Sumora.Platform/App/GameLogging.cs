using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Sumora.Platform.Storage;

namespace Sumora.Platform.App;

/// <summary>The game's log: the console and a rolling file in DATA/logs.</summary>
public static class GameLogging
{
    public const string LogFolderName = "logs";

    public static ILoggerFactory Create(AppPaths paths, LogLevel minLevel = LogLevel.Information, bool console = true) =>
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
            // Registered as a factory so the container owns it and disposing the factory drains the file queue.
            var folder = Path.Combine(paths.DataFolder, LogFolderName);
            b.Services.AddSingleton<ILoggerProvider>(_ => new RollingFileLoggerProvider(folder, minLevel));
        });
}
