using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Sumora.Backend;
using Sumora.Game;
using Sumora.Game.Online;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Ads;
using Sumora.Platform.Headless;
using Sumora.Platform.Online;

namespace Sumora.Online.Tests;

// The game headless, with house ads, talking over loopback to a real backend with its own
// temporary database and a clock that follows the engine's.
public sealed class OnlineHarness : IAsyncLifetime
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "sumora-online-tests", Guid.NewGuid().ToString("N"));
    private BackendHost? host;

    public HeadlessDriver Driver { get; private set; } = null!;
    public Engine Engine => Driver.Engine;
    public MemoryPreferences Preferences { get; } = new();
    public LogLines Logs { get; } = new();
    public HouseAdNetwork Ads { get; } = new();
    public Uri BackendAddress => host!.BaseAddress;
    public Action<BackendOptions>? Configure { get; init; }
    /// <summary>Every request the game sends, as method and path (no query), in the order they left.</summary>
    public RequestLog Requests { get; } = new();
    /// <summary>A folder from an earlier run to start from (a restart): its data and cache folders are copied in.</summary>
    public string? EarlierRun { get; init; }

    public async Task InitializeAsync()
    {
        SharedState.Reset();
        Directory.CreateDirectory(directory);
        Driver = new HeadlessDriver(preferences: Preferences, logging: Logs, ads: Ads,
            httpHandler: new RecordingHandler(Requests) { InnerHandler = new SocketsHttpHandler() });
        if (EarlierRun != null) CopyRun(EarlierRun, Driver.Folder);
        GameScenes.Register(Engine);
        var options = new BackendOptions
        {
            DatabasePath = Path.Combine(directory, "backend.db"),
            Clock = new EngineClock(() => Driver?.Engine),
            RewardedAdSeconds = 3,
            InterstitialClosableSeconds = 2,
            // Password hashing as slow as the real service's only makes every login of a test wait.
            PasswordIterations = 10_000,
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        };
        Configure?.Invoke(options);
        host = await BackendHost.StartAsync(options, CancellationToken.None);
        ServiceAddresses.PointAt(Engine.Settings, host.BaseAddress);
    }

    private static void CopyRun(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Keeps this run's data and cache folders, for a test that starts the game again.</summary>
    public string KeepRun()
    {
        var kept = Path.Combine(Path.GetTempPath(), "sumora-online-tests", "kept-" + Guid.NewGuid().ToString("N"));
        CopyRun(Driver.Folder, kept);
        return kept;
    }

    public async Task DisposeAsync()
    {
        Driver.Dispose();
        if (host != null) await host.DisposeAsync();
        try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
        SharedState.Reset();
    }

    // Runs frames without moving the clock until the condition holds or real time runs out:
    // the wait is for answers over the loopback, not for a game clock.
    public void Pump(Func<bool> condition, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "The condition did not come true in time.");
            Engine.Frame(0f);
            Thread.Sleep(1);
        }
    }

    // Frames until every request sent so far has completed on the main thread.
    public void Settle(double seconds = 15)
    {
        Engine.Frame(0f);
        Pump(() => Engine.Http.InFlight == 0, seconds);
        Engine.Frame(0f);
        Engine.Frame(0f);
    }

    // A new identity account, logged in to the backend through the engine's client.
    public Contracts.LoginResult LogIn(string name)
    {
        var graph = GraphClient.For(Engine);
        Contracts.GraphAccessTokenResult? token = null;
        graph.LogIn($"{name.ToLowerInvariant()}@example.com", "password123", name, t => token = t, f => Assert.Fail(f.ToString()));
        Pump(() => token != null);
        Contracts.LoginResult? login = null;
        PlayFabClient.For(Engine).LoginWithFacebook(new Contracts.LoginWithFacebookRequest
        {
            AccessToken = token!.AccessToken,
            CreateAccount = true,
            InfoRequestParameters = new Contracts.GetPlayerCombinedInfoRequestParams { GetPlayerProfile = true },
        }, r => login = r, e => Assert.Fail(e.GenerateErrorReport()));
        Pump(() => login != null);
        return login!;
    }

    public Dictionary<string, int> BackendStatistics()
    {
        Contracts.GetPlayerStatisticsResult? result = null;
        PlayFabClient.For(Engine).GetPlayerStatistics(new Contracts.GetPlayerStatisticsRequest(), r => result = r, e => Assert.Fail(e.GenerateErrorReport()));
        Pump(() => result != null);
        return result!.Statistics.ToDictionary(s => s.StatisticName, s => s.Value);
    }
}

public sealed class LogLines : ILoggerFactory
{
    private readonly List<string> lines = new();
    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToList(); } }
    public string All => string.Join("\n", Lines);
    public void AddProvider(ILoggerProvider provider) { }
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.lines) owner.lines.Add($"{category} {logLevel}: {formatter(state, exception)}");
        }
    }
}
