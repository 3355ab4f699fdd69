using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Sumora.Platform;

namespace Sumora.Game.Progress;

/// <summary>
/// The player's run history for the whole app run: the store in the data folder, written on a worker
/// of its own, and the summary the screens read on the main thread. The history stays on this
/// machine; nothing of it is sent anywhere. The start-up of the game opens the engine's history
/// (<see cref="Of"/>); it is closed, its writes done, when the engine shuts down.
/// </summary>
public sealed class RunHistory : IDisposable
{

    private readonly HistoryWorker _worker;
    private readonly ILogger _log;
    private readonly List<Action<HistorySummary>> _early = new();
    private HistoryStore? _store;
    private volatile HistorySummary? _loaded;
    private HistorySummary? _summary;
    private bool _closed;

    /// <summary>Where "now" and the player's time zone come from.</summary>
    public TimeProvider Clock { get; }
    public string DataFolder { get; }

    private RunHistory(string dataFolder, ILogger log, TimeProvider clock, Action? loaded = null)
    {
        DataFolder = dataFolder;
        _log = log;
        Clock = clock;
        _worker = new HistoryWorker(log);
        _worker.Enqueue(() =>
        {
            Load();
            loaded?.Invoke();
        });
    }

    /// <summary>The engine's history; null until the game has opened one for it.</summary>
    public static RunHistory? Of(Engine engine) => engine.Services.Find<RunHistory>();

    /// <summary>Opens the history of the engine's data folder as the engine's, closing the one it had.</summary>
    public static RunHistory Open(Engine engine, ILogger log, TimeProvider? clock = null)
    {
        Of(engine)?.Dispose();
        // What shows the history waits for a frame: one comes once it has been read.
        var history = new RunHistory(engine.App.DataFolder, log, clock ?? TimeProvider.System, () => engine.Post(static () => { }));
        engine.Services.Set(history);
        return history;
    }

    /// <summary>A history of <paramref name="dataFolder"/> of its own, for a caller without an engine; <see cref="Dispose"/> closes it.</summary>
    public static RunHistory Open(string dataFolder, ILogger log, TimeProvider? clock = null) =>
        new(dataFolder, log, clock ?? TimeProvider.System);

    private void Load()
    {
        _store = HistoryStore.Open(DataFolder, _log, out var problem);
        if (_store == null) _log.LogError("No run history is kept in this game: {Problem}.", problem);
        try
        {
            _loaded = _store == null ? HistorySummary.Empty() : HistorySummary.Load(_store);
        }
        catch (SqliteException e)
        {
            _log.LogError("The run history {Path} could not be read: {Message}. Runs of this game are still recorded.", _store?.Path, e.Message);
            _loaded = HistorySummary.Empty();
        }
        WarmUp();
    }

    // The first game over of an app run would otherwise compile the code that records a run on
    // the main thread; compiled here, on the worker, it is ready by then.
    private void WarmUp()
    {
        var now = Clock.GetUtcNow();
        var sample = RunRecord.FromQuestions(now.UtcDateTime, Clock.LocalTimeZone.GetUtcOffset(now), RunKind.Practice, State.GameController.NumbersMode,
            1, 0, 0, 0, null, new List<QuestionRecord> { new(1, 1, QuestionOutcome.Solved, 90) }.ToList());
        HistorySummary.Empty().Add(sample);
        foreach (var method in new[]
                 {
                     typeof(RunRecorder).GetMethod(nameof(RunRecorder.RecordFinishedRun)), typeof(RunHistory).GetMethod(nameof(Record)),
                     typeof(RunHistory).GetMethod(nameof(Change), BindingFlags.NonPublic | BindingFlags.Instance),
                 })
            if (method != null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    /// <summary>The summary once the history has been read; null while it is still being read.</summary>
    public HistorySummary? Summary
    {
        get
        {
            if (_summary == null && _loaded is { } loaded)
            {
                foreach (var change in _early) change(loaded);
                _early.Clear();
                _summary = loaded;
            }
            return _summary;
        }
    }

    /// <summary>Waits for the history to be read, for a caller that cannot go on without it; false when it took longer.</summary>
    public bool WaitUntilLoaded(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Summary == null)
        {
            if (DateTime.UtcNow >= deadline) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The player's calendar day now.</summary>
    public DateOnly LocalToday => DateOnly.FromDateTime(Clock.GetLocalNow().DateTime);

    /// <summary>The UTC date now: the day's challenge changes at 00:00 UTC.</summary>
    public DateOnly UtcToday => DateOnly.FromDateTime(Clock.GetUtcNow().UtcDateTime);

    /// <summary>Adds a finished run: at once to the summary, and to the store on the worker, in one transaction.</summary>
    public void Record(RunRecord run)
    {
        if (_closed) return;
        Change(s => s.Add(run));
        _worker.Enqueue(() =>
        {
            if (_store == null) return;
            try { _store.Insert(run); }
            catch (SqliteException e) { _log.LogError("A finished run could not be written to the history {Path}: {Message}", _store.Path, e.Message); }
        });
    }

    /// <summary>
    /// Marks the start of a try at the day's challenge in a mode; true when it is the day's first try,
    /// the one that counts. The answer comes from the summary, so the history must have been read.
    /// </summary>
    public bool TryClaimDaily(DateOnly utcDate, string mode)
    {
        if (_closed || Summary is not { } summary || !summary.TryClaimDaily(utcDate, mode)) return false;
        var started = Clock.GetUtcNow().UtcDateTime;
        _worker.Enqueue(() =>
        {
            if (_store == null) return;
            try { _store.ClaimDaily(utcDate, mode, started); }
            catch (SqliteException e) { _log.LogError("The day's challenge try could not be written to the history {Path}: {Message}", _store.Path, e.Message); }
        });
        return true;
    }

    /// <summary>Runs <paramref name="read"/> against the store on the worker (null when no history is kept), then <paramref name="done"/> with its answer, on the worker.</summary>
    public void ReadOnWorker<T>(Func<HistoryStore?, T> read, Action<T> done) => _worker.Enqueue(() => done(read(_store)));

    /// <summary>Waits until every write asked for so far is on disk; false when <paramref name="timeout"/> ran out first.</summary>
    public bool Flush(TimeSpan timeout) => _worker.WaitIdle(timeout);

    private void Change(Action<HistorySummary> change)
    {
        if (Summary is { } summary) change(summary);
        else _early.Add(change);
    }

    /// <summary>Closes the history once its pending writes are done (waiting a few seconds at most).</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _worker.Enqueue(() => { _store?.Dispose(); _store = null; });
        if (!_worker.WaitIdle(TimeSpan.FromSeconds(5))) _log.LogWarning("The run history was still writing when it was closed.");
    }
}
