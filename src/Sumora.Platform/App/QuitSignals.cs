using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Sumora.Platform.App;

/// <summary>
/// Ctrl+C in the terminal (SIGINT), SIGTERM (log-out, <c>kill</c>, a service manager) and SIGHUP
/// (the terminal went away) ask the game to quit as closing its window does: the signal is held
/// back and noted here, and the window loop ends at its next frame so the quit saves run. A
/// second signal is not held back, so a game that does not get to its next frame still ends.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] Handled = [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP];

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly ILogger _log;
    private int _received;   // the first signal (PosixSignal values are negative), 0 while none came

    private QuitSignals(ILogger log) => _log = log;

    public static QuitSignals Register(ILogger log)
    {
        var signals = new QuitSignals(log);
        foreach (var signal in Handled)
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        return signals;
    }

    public bool Requested => Volatile.Read(ref _received) != 0;

    /// <summary>Called, from the signal's thread, when the first signal arrives: wakes a loop that waits for events.</summary>
    public Action? Wake { get; set; }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) != 0) return;
        context.Cancel = true;
        _log.LogInformation("{Signal} received: the game saves and quits.", context.Signal);
        Wake?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
