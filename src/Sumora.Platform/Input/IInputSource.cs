using System.Numerics;

namespace Sumora.Platform.Input;

/// <summary>Keys the game reacts to.</summary>
public enum Key
{
    Escape, Enter, Space, Back, Tab,
    // Editing and scrolling keys; Back, Delete and the arrows also repeat while held.
    Left, Right, Up, Down, Home, End, Delete, PageUp, PageDown,
    // Letters used with Control for select all, copy, paste and cut.
    A, C, V, X,
    // Modifiers: read with IsKeyDown. Control also stands for the command key.
    Shift, Control,
    // The digits of the main row, by their place on the keyboard whatever the layout makes them type.
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    // The numeric keypad, also with Num Lock off.
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadAdd, KeypadSubtract, KeypadMultiply, KeypadDivide,
    // Letters that are play shortcuts.
    D, P, R,
}

/// <summary>What the host reads of the pointer, the keyboard and the window once per frame.</summary>
public interface IInputSource
{
    /// <summary>Pointer position in window pixels.</summary>
    Vector2 PointerPosition { get; }
    bool PointerDown { get; }
    /// <summary>
    /// Every press and lift since the last poll, in the order they happened, so a click shorter
    /// than a frame still counts; <see cref="PointerDown"/> and <see cref="PointerPosition"/> are
    /// the state after them. Empty for a source that only knows the state once a frame.
    /// </summary>
    IReadOnlyList<PointerChange> PointerChanges => [];
    bool WasKeyPressed(Key key);
    /// <summary>The window asks to close.</summary>
    bool CloseRequested { get; }
    /// <summary>Minimised or without focus.</summary>
    bool Paused { get; }
    /// <summary>Called by the engine at the start of each frame.</summary>
    void Poll();

    /// <summary>Held down now (modifiers).</summary>
    bool IsKeyDown(Key key) => false;
    /// <summary>The characters typed since the last frame, in order, as the keyboard layout made them.</summary>
    string TypedText => "";
    /// <summary>Mouse wheel turned since the last frame: positive away from the player (scroll up).</summary>
    float WheelDelta => 0f;
    /// <summary>The desktop clipboard's text; null when it holds none or cannot be read.</summary>
    string? GetClipboardText() => null;
    void SetClipboardText(string text) { }
}
