using System.Numerics;
using Raylib_cs;
using Sumora.Platform.Input;

namespace Sumora.Platform.Window;

/// <summary>
/// The mouse is the finger: its position in window pixels and the left button. raylib reads the
/// window's events when a frame is presented; <see cref="Poll"/> takes a snapshot for the frame.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly HashSet<Key> _pressed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool CloseRequested { get; private set; }
    public bool Paused { get; private set; }

    internal RaylibInput()
    {
        // Esc is the game's "back" key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    public void Poll()
    {
        PointerPosition = Raylib.GetMousePosition();
        PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        CloseRequested = Raylib.WindowShouldClose();
        Paused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
        _pressed.Clear();
        foreach (var (key, raylibKeys) in Map)
            foreach (var k in raylibKeys)
                if (Raylib.IsKeyPressed(k)) _pressed.Add(key);
    }

    internal static readonly (Key Key, KeyboardKey[] RaylibKeys)[] Map =
    [
        (Key.Escape, [KeyboardKey.Escape]),
        (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]),
        (Key.Space, [KeyboardKey.Space]),
        (Key.Back, [KeyboardKey.Backspace]),
        (Key.Tab, [KeyboardKey.Tab]),
    ];
}
