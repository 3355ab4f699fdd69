using System.Numerics;
using System.Text;
using Raylib_cs;
using Sumora.Platform.Input;

namespace Sumora.Platform.Window;

/// <summary>
/// The mouse is the finger: its position in window pixels and the left button. raylib reads the
/// window's events when a frame is presented; <see cref="Poll"/> takes a snapshot for the frame:
/// keys pressed (editing keys also as they repeat while held), the characters typed and the wheel.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    // raylib queues at most a few dozen characters per frame; more than this in one frame is not typing.
    private const int MaxCharsPerFrame = 64;

    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _down = new();
    private readonly StringBuilder _typed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool CloseRequested { get; private set; }
    public bool Paused { get; private set; }
    public string TypedText { get; private set; } = "";
    public float WheelDelta { get; private set; }

    internal RaylibInput()
    {
        // Esc is the game's "back" key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public bool WasKeyPressed(Key key) => _pressed.Contains(key);
    public bool IsKeyDown(Key key) => _down.Contains(key);

    public string? GetClipboardText()
    {
        var text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text);

    public void Poll()
    {
        PointerPosition = Raylib.GetMousePosition();
        PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        CloseRequested = Raylib.WindowShouldClose();
        Paused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
        WheelDelta = Raylib.GetMouseWheelMove();
        _pressed.Clear();
        _down.Clear();
        foreach (var (key, raylibKeys, repeats) in Map)
            foreach (var k in raylibKeys)
            {
                if (Raylib.IsKeyPressed(k) || (repeats && Raylib.IsKeyPressedRepeat(k))) _pressed.Add(key);
                if (Raylib.IsKeyDown(k)) _down.Add(key);
            }
        _typed.Clear();
        for (int i = 0, c; i < MaxCharsPerFrame && (c = Raylib.GetCharPressed()) != 0; i++)
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) && c != 0x7F) _typed.Append(char.ConvertFromUtf32(c));
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();
    }

    internal static readonly (Key Key, KeyboardKey[] RaylibKeys, bool Repeats)[] Map =
    [
        (Key.Escape, [KeyboardKey.Escape], false),
        (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter], false),
        (Key.Space, [KeyboardKey.Space], false),
        (Key.Back, [KeyboardKey.Backspace], true),
        (Key.Tab, [KeyboardKey.Tab], false),
        (Key.Left, [KeyboardKey.Left], true),
        (Key.Right, [KeyboardKey.Right], true),
        (Key.Up, [KeyboardKey.Up], true),
        (Key.Down, [KeyboardKey.Down], true),
        (Key.Home, [KeyboardKey.Home], false),
        (Key.End, [KeyboardKey.End], false),
        (Key.Delete, [KeyboardKey.Delete], true),
        (Key.PageUp, [KeyboardKey.PageUp], true),
        (Key.PageDown, [KeyboardKey.PageDown], true),
        (Key.A, [KeyboardKey.A], false),
        (Key.C, [KeyboardKey.C], false),
        (Key.V, [KeyboardKey.V], false),
        (Key.X, [KeyboardKey.X], false),
        (Key.Shift, [KeyboardKey.LeftShift, KeyboardKey.RightShift], false),
        (Key.Control, [KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftSuper, KeyboardKey.RightSuper], false),
    ];
}
