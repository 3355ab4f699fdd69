using Microsoft.Extensions.Logging;

namespace Sumora.Game.Progress;

/// <summary>
/// Runs the history's disk work one job at a time, in order, off the main thread, so a game over
/// never waits for the disk. The jobs run on a thread of the pool while there are any (handing
/// work over costs microseconds, where starting a thread of its own can cost milliseconds); a
/// process that ends normally waits for the jobs queued before its end, see <see cref="RunHistory"/>.
/// </summary>
internal sealed class HistoryWorker(ILogger log)
{
    private readonly Queue<Action> _jobs = new();
    private readonly object _gate = new();
    private bool _running;

    public void Enqueue(Action job)
    {
        lock (_gate)
        {
            _jobs.Enqueue(job);
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Run(), null);
    }

    /// <summary>Waits until every job queued so far is done; false when <paramref name="timeout"/> ran out first.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_running)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            Action job;
            lock (_gate)
            {
                if (_jobs.Count == 0)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                job = _jobs.Dequeue();
            }
            try { job(); }
            catch (Exception e) { log.LogError(e, "A run history job failed: {Message}", e.Message); }
        }
    }
}
