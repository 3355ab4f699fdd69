using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Sumora.Platform.Window;

/// <summary>
/// Lets the window loop sleep in raylib's event wait until input arrives, another thread wakes it
/// (<see cref="Wake"/>: posted work, a quit signal), or the next frame is due (a timer wakes it
/// then). It also hears when the window system says the window's content was lost (uncovered
/// without a compositor), which no frame would otherwise draw again. Where GLFW's wake cannot be
/// reached the loop cannot wait, and runs its frames at the frame rate instead.
/// </summary>
internal sealed unsafe class FrameWaiter : IDisposable
{
    private static nint _chainedRefresh;
    private static volatile bool _refreshed;

    private readonly RaylibGlfw? _glfw;
    private readonly Timer _timer;
    private readonly object _gate = new();
    private bool _open = true;

    public FrameWaiter(RaylibGlfw? glfw, ILogger log)
    {
        _timer = new Timer(_ => Wake());
        if (glfw is not { CanWake: true })
        {
            log.LogInformation("The window cannot wait for events here; frames run at the frame rate and are drawn only when something changed.");
            return;
        }
        var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (window == 0 || glfw.RaylibWindow() != window) return;
        _chainedRefresh = glfw.SetWindowRefreshCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnRefresh);
        _glfw = glfw;
    }

    public bool CanWait => _glfw != null;

    /// <summary>Ends a wait for events, from any thread; does nothing once the window is closing.</summary>
    public void Wake()
    {
        lock (_gate)
        {
            if (_open) _glfw?.PostEmptyEvent();
        }
    }

    /// <summary>Wakes the next wait after <paramref name="delay"/>, unless it ends before.</summary>
    public void WakeIn(TimeSpan delay)
    {
        var ms = Math.Clamp(delay.TotalMilliseconds, 0, int.MaxValue - 1);
        _timer.Change(TimeSpan.FromMilliseconds(ms), Timeout.InfiniteTimeSpan);
    }

    public void Disarm() => _timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

    /// <summary>The window system asked for the window to be drawn again since the last call.</summary>
    public bool TakeRefresh()
    {
        if (!_refreshed) return false;
        _refreshed = false;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint window)
    {
        _refreshed = true;
        var chained = _chainedRefresh;
        if (chained != 0) ((delegate* unmanaged[Cdecl]<nint, void>)chained)(window);
    }

    /// <summary>Call before the window closes: no wake reaches GLFW after it.</summary>
    public void Dispose()
    {
        lock (_gate) _open = false;
        _timer.Dispose();
    }
}
