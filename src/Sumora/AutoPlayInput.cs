using System.Numerics;
using Sumora.Platform.Input;

namespace Sumora;

/// <summary>
/// The window's input with the pointer taken over by <see cref="AutoPlayer"/>: keys, closing and
/// pausing still come from the window, the pointer from the player that plays by itself.
/// </summary>
public sealed class AutoPlayInput(IInputSource window) : IInputSource
{
    /// <summary>Where the pointer is to be at the next frame, in window pixels.</summary>
    public Vector2 Pointer { get; set; }
    public bool Down { get; set; }

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool CloseRequested => window.CloseRequested;
    public bool Paused => window.Paused;
    public bool WasKeyPressed(Key key) => window.WasKeyPressed(key);

    public void Poll()
    {
        window.Poll();
        PointerPosition = Pointer;
        PointerDown = Down;
    }
}
