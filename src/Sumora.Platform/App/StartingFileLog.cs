using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Sumora.Platform.App;

/// <summary>
/// The file log, started late and on a worker: setting Serilog up costs some tens of milliseconds
/// of processor time, which the game would otherwise spend while its first frame is being made.
/// It starts once <paramref name="startDelay"/> has passed (by then the window is up), when this
/// many lines are waiting, or when it is disposed, whichever comes first. Lines logged before it is
/// ready wait in order and are handed to it as soon as it is, each with the time it was logged at;
/// after that every line goes straight to it. Disposing starts it if need be, then drains and
/// closes the file.
/// </summary>
internal sealed class StartingFileLog : ILoggerProvider
{
    public const int MaxWaitingLines = 10_000;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(5);

    private readonly Func<ILoggerProvider> _start;
    private readonly LogLevel _minLevel;
    private readonly Timer _timer;
    private readonly TaskCompletionSource _handedOver = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private List<Action<ILoggerProvider>>? _waiting = [];
    private volatile ILoggerProvider? _ready;
    private int _started;

    public StartingFileLog(Func<ILoggerProvider> start, LogLevel minLevel, TimeSpan startDelay)
    {
        _start = start;
        _minLevel = minLevel;
        _timer = new Timer(_ => StartNow(), null, startDelay, Timeout.InfiniteTimeSpan);
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
        _timer.Dispose();
        StartNow();
        if (!_handedOver.Task.Wait(StartTimeout))
            Console.Error.WriteLine("The log file did not start in time; the lines logged before it are lost.");
        _ready?.Dispose();
    }

    private void StartNow()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(_ => HandOver(Start()), null);
    }

    private ILoggerProvider Start()
    {
        try
        {
            return _start();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The log file could not be started ({e.Message}); the game logs to the console only.");
            return NullLoggerProvider.Instance;
        }
    }

    private void HandOver(ILoggerProvider provider)
    {
        lock (_gate)
        {
            foreach (var line in _waiting!) line(provider);
            _waiting = null;
            _ready = provider;
        }
        _handedOver.SetResult();
    }

    private sealed class Logger(StartingFileLog owner, string category) : ILogger
    {
        private ILogger? _inner;

        private ILogger Inner(ILoggerProvider provider) => _inner ??= provider.CreateLogger(category);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) =>
            owner._ready is { } ready ? Inner(ready).IsEnabled(logLevel) : logLevel != LogLevel.None && logLevel >= owner._minLevel;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (owner._ready is not { } ready)
            {
                var at = DateTimeOffset.Now;
                lock (owner._gate)
                {
                    if (owner._waiting is { } waiting)
                    {
                        waiting.Add(provider =>
                        {
                            LogFile.LoggedAt = at;
                            try { Inner(provider).Log(logLevel, eventId, state, exception, formatter); }
                            finally { LogFile.LoggedAt = null; }
                        });
                        if (waiting.Count >= MaxWaitingLines) owner.StartNow();
                        return;
                    }
                }
                ready = owner._ready!;
            }
            Inner(ready).Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
