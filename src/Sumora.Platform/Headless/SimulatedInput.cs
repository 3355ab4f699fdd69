using System.Numerics;
using System.Text;
using Sumora.Platform.Input;

namespace Sumora.Platform.Headless;

/// <summary>A pointer, keyboard, wheel and clipboard that tests move by hand; what is pressed or typed shows at the next frame.</summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly HashSet<Key> _pending = new();
    private readonly HashSet<Key> _thisFrame = new();
    private readonly HashSet<Key> _held = new();
    private readonly StringBuilder _typing = new();
    private float _wheel;
    private readonly List<PointerChange> _queued = new();
    private readonly List<PointerChange> _changes = new();
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public IReadOnlyList<PointerChange> PointerChanges => _changes;
    public bool CloseRequested { get; set; }
    public bool Paused { get; set; }
    public string TypedText { get; private set; } = "";
    public float WheelDelta { get; private set; }
    /// <summary>The clipboard's text; null for an empty clipboard.</summary>
    public string? Clipboard { get; set; }

    public void PressKey(Key key) => _pending.Add(key);

    /// <summary>A press or a lift at a window position before the next frame; the pointer's state is left as it makes it.</summary>
    public void QueueChange(bool down, Vector2 position)
    {
        _queued.Add(new PointerChange(down, position));
        PointerDown = down;
        PointerPosition = position;
    }

    public bool WasKeyPressed(Key key) => _thisFrame.Contains(key);

    /// <summary>Holds a key down (a modifier) until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key) => _held.Add(key);
    public void ReleaseKey(Key key) => _held.Remove(key);
    public bool IsKeyDown(Key key) => _held.Contains(key);

    /// <summary>Characters the player types; they arrive together at the next frame.</summary>
    public void Type(string text) => _typing.Append(text);

    /// <summary>Turns the wheel by <paramref name="notches"/> (positive scrolls up) for the next frame.</summary>
    public void Wheel(float notches) => _wheel += notches;

    public string? GetClipboardText() => Clipboard;
    public void SetClipboardText(string text) => Clipboard = text;

    public void Poll()
    {
        _changes.Clear();
        _changes.AddRange(_queued);
        _queued.Clear();
        _thisFrame.Clear();
        foreach (var k in _pending) _thisFrame.Add(k);
        _pending.Clear();
        TypedText = _typing.Length == 0 ? "" : _typing.ToString();
        _typing.Clear();
        WheelDelta = _wheel;
        _wheel = 0;
    }
}
