using System.Diagnostics;
using Sumora.Game.Menus;
using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Bench.Menus;

/// <summary>
/// Kept across scenes: notes the first frame of "Home" with its level data in and every panel
/// settled, and reports the time from the scene load once that frame has been presented (the host
/// presents a frame before the next one's updates run).
/// </summary>
internal sealed class DrawnWatch : Component
{
    public Stopwatch Clock = null!;
    /// <summary>Milliseconds from the load to drawn, milliseconds from the first frame (the fade-in's start) to drawn, the frame.</summary>
    public Action<double, double, int>? Done;
    private long _drawnFrame = -1;
    private double _firstFrameMs = -1;

    protected override void Update()
    {
        var frame = Engine.Time.FrameCount;
        if (_firstFrameMs < 0) _firstFrameMs = Clock.Elapsed.TotalMilliseconds;
        if (_drawnFrame >= 0 && frame > _drawnFrame)
        {
            var now = Clock.Elapsed.TotalMilliseconds;
            Done?.Invoke(now, now - _firstFrameMs, (int)_drawnFrame);
            Done = null;
            Engine.App.Quit();
            return;
        }
        var menu = Engine.FindAll<MainMenu>().FirstOrDefault();
        if (_drawnFrame < 0 && menu != null && GameController.dataLoaded && menu.loadingData is { ActiveSelf: false })
            _drawnFrame = frame;
    }
}
