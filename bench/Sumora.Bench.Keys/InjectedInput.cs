using System.Diagnostics;
using System.Numerics;
using Sumora.Platform.Input;

namespace Sumora.Bench.Keys;

/// <summary>The window's own input, with characters the bench types added at the next poll; the time of that poll is kept.</summary>
internal sealed class InjectedInput(IInputSource window, Stopwatch clock) : IInputSource
{
    private string _queued = "", _typed = "";

    /// <summary>When the frame that reads the last typed characters started, in stopwatch milliseconds.</summary>
    public double TypedAtMs { get; private set; } = -1;

    public void Type(string text) => _queued += text;

    public Vector2 PointerPosition => window.PointerPosition;
    public bool PointerDown => window.PointerDown;
    public IReadOnlyList<PointerChange> PointerChanges => window.PointerChanges;
    public bool WasKeyPressed(Key key) => window.WasKeyPressed(key);
    public bool CloseRequested => window.CloseRequested;
    // The bench window may lose the focus to nothing on Xvfb; the game must not pause for that.
    public bool Paused => false;
    public bool IsKeyDown(Key key) => window.IsKeyDown(key);
    public string TypedText => _typed;

    public void Poll()
    {
        window.Poll();
        _typed = _queued;
        _queued = "";
        if (_typed.Length > 0) TypedAtMs = clock.Elapsed.TotalMilliseconds;
    }
}
