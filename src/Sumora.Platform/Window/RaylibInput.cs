using System.Numerics;
using System.Text;
using Raylib_cs;
using Sumora.Platform.Input;

namespace Sumora.Platform.Window;

/// <summary>
/// The mouse is the finger: its position in window pixels and the left button. raylib reads the
/// window's events when a frame is presented; <see cref="Poll"/> takes a snapshot for the frame:
/// keys pressed (editing keys also as they repeat while held), keys held, the characters typed and
/// the wheel.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    // raylib queues a few dozen characters per frame at most; more than this in one frame is not typing.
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
        _pressed.Clear();
        foreach (var (key, raylibKeys) in Map)
            foreach (var k in raylibKeys)
                if (Raylib.IsKeyPressed(k)) _pressed.Add(key);
        PollTyping();
    }

    private void PollTyping()
    {
        WheelDelta = Raylib.GetMouseWheelMove();
        _down.Clear();
        foreach (var (key, raylibKeys) in Map)
            foreach (var k in raylibKeys)
            {
                if (Repeating.Contains(key) && Raylib.IsKeyPressedRepeat(k)) _pressed.Add(key);
                if (Raylib.IsKeyDown(k)) _down.Add(key);
            }
        _typed.Clear();
        for (int i = 0, c; i < MaxCharsPerFrame && (c = Raylib.GetCharPressed()) != 0; i++)
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) && c != 0x7F) _typed.Append(char.ConvertFromUtf32(c));
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();
    }

    /// <summary>Keys that press again while held, as editing and scrolling keys do.</summary>
    internal static readonly HashSet<Key> Repeating = [Key.Back, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.PageUp, Key.PageDown];

    internal static readonly (Key Key, KeyboardKey[] RaylibKeys)[] Map =
    [
        (Key.Escape, [KeyboardKey.Escape]),
        (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]),
        (Key.Space, [KeyboardKey.Space]),
        (Key.Back, [KeyboardKey.Backspace]),
        (Key.Tab, [KeyboardKey.Tab]),
        (Key.Left, [KeyboardKey.Left]),
        (Key.Right, [KeyboardKey.Right]),
        (Key.Up, [KeyboardKey.Up]),
        (Key.Down, [KeyboardKey.Down]),
        (Key.Home, [KeyboardKey.Home]),
        (Key.End, [KeyboardKey.End]),
        (Key.Delete, [KeyboardKey.Delete]),
        (Key.PageUp, [KeyboardKey.PageUp]),
        (Key.PageDown, [KeyboardKey.PageDown]),
        (Key.A, [KeyboardKey.A]),
        (Key.C, [KeyboardKey.C]),
        (Key.V, [KeyboardKey.V]),
        (Key.X, [KeyboardKey.X]),
        (Key.Shift, [KeyboardKey.LeftShift, KeyboardKey.RightShift]),
        (Key.Control, [KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftSuper, KeyboardKey.RightSuper]),
    ];
}
