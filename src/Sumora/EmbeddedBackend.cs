using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Sumora.Backend;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Online;

namespace Sumora;

/// <summary>
/// The backend run inside the game's own process when no backend address is configured: started
/// on a worker once the window shows its first frame (the window never waits for it, and its start
/// does not compete with the window's), on 127.0.0.1 on a port the system picks, with its database
/// in the data folder. When it answers, the main thread points every service address at it; until
/// then the clients report "no connection yet". Stopped at quit.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const string DatabaseFile = "backend.db";
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly Task<BackendHost?> _start;
    private readonly ILogger _log;

    private EmbeddedBackend(Task<BackendHost?> start, ILogger log)
    {
        _start = start;
        _log = log;
    }

    public Task<BackendHost?> Ready => _start;

    public static EmbeddedBackend Start(string dataFolder, Settings settings, string version, ILoggerFactory logging, Stopwatch sinceLaunch)
    {
        var log = logging.CreateLogger("EmbeddedBackend");
        var options = new BackendOptions
        {
            DatabasePath = Path.Combine(dataFolder, DatabaseFile),
            TitleId = settings.GetString(PlayFabClient.TitleIdSetting, PlayFabClient.DefaultTitleId),
            InterstitialAdUnitId = settings.GetString("interstitialAdUnitId", "house-interstitial"),
            ContinueAdUnitId = settings.GetString("continueAdUnitId", "house-continue"),
            PowerupAdUnitId = settings.GetString("powerupAdUnitId", "house-powerup"),
            CurrentVersion = version,
            ConfigureLogging = builder => builder.AddProvider(new ForwardingLoggerProvider(logging, "Backend.")).SetMinimumLevel(LogLevel.Information),
        };
        var start = Task.Run(async () =>
        {
            try
            {
                Directory.CreateDirectory(dataFolder);
                var host = await BackendHost.StartAsync(options, CancellationToken.None).ConfigureAwait(false);
                await LogFirstAnswer(host, log, sinceLaunch).ConfigureAwait(false);
                return host;
            }
            catch (Exception e)
            {
                log.LogError(e, "The embedded backend did not start: {Reason}. The game plays offline.", e.Message);
                return null;
            }
        });
        return new EmbeddedBackend(start, log);
    }

    /// <summary>Points the engine's service addresses at the backend on the main thread, once it answers.</summary>
    public void HandOver(Engine engine)
    {
        _start.ContinueWith(t =>
        {
            if (t.Result is not { } host) return;
            engine.Post(() =>
            {
                ServiceAddresses.PointAt(engine.Settings, host.BaseAddress);
                _log.LogInformation("Service addresses point at the embedded backend {Address}.", host.BaseAddress);
            });
        }, TaskScheduler.Default);
    }

    private static async Task LogFirstAnswer(BackendHost host, ILogger log, Stopwatch sinceLaunch)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        using var probe = new HttpRequestMessage(HttpMethod.Head, new Uri(host.BaseAddress, "probe"));
        using var answer = await http.SendAsync(probe).ConfigureAwait(false);
        log.LogInformation("Embedded backend answered {Code} at {Address} {Ms} ms after launch.",
            (int)answer.StatusCode, host.BaseAddress, sinceLaunch.ElapsedMilliseconds);
    }

    public void Dispose()
    {
        try
        {
            if (!_start.Wait(StopTimeout) || _start.Result is not { } host) return;
            if (!host.DisposeAsync().AsTask().Wait(StopTimeout))
                _log.LogWarning("The embedded backend did not stop within {Seconds} s.", StopTimeout.TotalSeconds);
            else
                _log.LogInformation("The embedded backend stopped.");
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "Stopping the embedded backend failed: {Reason}", e.Message);
        }
    }
}
