using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Sumora.Platform.Input;

namespace Sumora.Platform.Window;

/// <summary>
/// The mouse is the finger: its position in window pixels and the left button. raylib reads the
/// window's events when a frame is presented; <see cref="Poll"/> takes a snapshot for the frame:
/// keys pressed (editing keys also as they repeat while held), keys held, the characters typed and
/// the wheel.
///
/// raylib keeps only the button's state, so a press and its lift within one frame (a touchpad's
/// tap) would leave no trace. Where GLFW's functions can be reached, a mouse button callback
/// hears every press and lift in order, at the position raylib has for the pointer at that
/// moment, and hands them on to raylib's own callback so its state stays right.
/// </summary>
public sealed unsafe class RaylibInput : IInputSource
{
    // raylib queues a few dozen characters per frame at most; more than this in one frame is not typing.
    private const int MaxCharsPerFrame = 64;
    // Events arrive during raylib's event poll on the main thread; Poll takes them on the same thread.
    private const int MaxQueued = 256;
    private static readonly List<PointerChange> Queued = new();
    private static nint _chained;

    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _down = new();
    private readonly StringBuilder _typed = new();
    private readonly List<PointerChange> _changes = new();
    private readonly bool _hooked;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public IReadOnlyList<PointerChange> PointerChanges => _changes;
    public bool CloseRequested { get; private set; }
    public bool Paused { get; private set; }
    public string TypedText { get; private set; } = "";
    public float WheelDelta { get; private set; }
    /// <summary>Every press and lift is heard, not only the state once a frame.</summary>
    public bool HearsEveryClick => _hooked;

    internal RaylibInput(RaylibGlfw? glfw, ILogger log)
    {
        // Esc is the game's "back" key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (glfw == null) return;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return;
        if (glfw.RaylibWindow() != window)
        {
            log.LogInformation("Mouse buttons are read once a frame: the raylib that drew the window is not the one searched for GLFW.");
            return;
        }
        Queued.Clear();
        var ours = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        var previous = glfw.SetMouseButtonCallback(window, ours);
        if (previous == 0 || previous == ours)
        {
            // raylib had no callback of its own there: put back what was, and read the state.
            glfw.SetMouseButtonCallback(window, previous);
            log.LogInformation("Mouse buttons are read once a frame: raylib's button callback was not found.");
            return;
        }
        _chained = previous;
        _hooked = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        var chained = _chained;
        if (chained != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)chained)(window, button, action, mods);
        if (button != RaylibGlfw.LeftButton || Queued.Count >= MaxQueued) return;
        try { Queued.Add(new PointerChange(action == RaylibGlfw.Press, Raylib.GetMousePosition())); }
        catch (Exception) { }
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
        _changes.Clear();
        if (_hooked)
        {
            _changes.AddRange(Queued);
            Queued.Clear();
        }
        PointerPosition = Raylib.GetMousePosition();
        PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        CloseRequested = Raylib.WindowShouldClose();
        Paused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
        _pressed.Clear();
        foreach (var (key, raylibKeys) in Map)
            foreach (var k in raylibKeys)
                if (Raylib.IsKeyPressed(k)) _pressed.Add(key);
        // A tap shorter than a frame is down and up again before the frame looks at the keys, so it
        // never shows as pressed there; the window's queue of presses still holds it.
        for (int i = 0, k; i < MaxKeysPerFrame && (k = Raylib.GetKeyPressed()) != 0; i++)
            if (ByRaylib.TryGetValue((KeyboardKey)k, out var key)) _pressed.Add(key);
        if (DesktopWindow.AltHeld) _pressed.Remove(Key.Enter);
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
        (Key.Digit0, [KeyboardKey.Zero]),
        (Key.Digit1, [KeyboardKey.One]),
        (Key.Digit2, [KeyboardKey.Two]),
        (Key.Digit3, [KeyboardKey.Three]),
        (Key.Digit4, [KeyboardKey.Four]),
        (Key.Digit5, [KeyboardKey.Five]),
        (Key.Digit6, [KeyboardKey.Six]),
        (Key.Digit7, [KeyboardKey.Seven]),
        (Key.Digit8, [KeyboardKey.Eight]),
        (Key.Digit9, [KeyboardKey.Nine]),
        (Key.Keypad0, [KeyboardKey.Kp0]),
        (Key.Keypad1, [KeyboardKey.Kp1]),
        (Key.Keypad2, [KeyboardKey.Kp2]),
        (Key.Keypad3, [KeyboardKey.Kp3]),
        (Key.Keypad4, [KeyboardKey.Kp4]),
        (Key.Keypad5, [KeyboardKey.Kp5]),
        (Key.Keypad6, [KeyboardKey.Kp6]),
        (Key.Keypad7, [KeyboardKey.Kp7]),
        (Key.Keypad8, [KeyboardKey.Kp8]),
        (Key.Keypad9, [KeyboardKey.Kp9]),
        (Key.KeypadAdd, [KeyboardKey.KpAdd]),
        (Key.KeypadSubtract, [KeyboardKey.KpSubtract]),
        (Key.KeypadMultiply, [KeyboardKey.KpMultiply]),
        (Key.KeypadDivide, [KeyboardKey.KpDivide]),
        (Key.D, [KeyboardKey.D]),
        (Key.P, [KeyboardKey.P]),
        (Key.R, [KeyboardKey.R]),
    ];

    private const int MaxKeysPerFrame = 64;

    // Declared after the table it is made from, which is filled first.
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib =
        Map.SelectMany(m => m.RaylibKeys.Select(k => (k, m.Key))).ToDictionary(p => p.k, p => p.Key);
}
