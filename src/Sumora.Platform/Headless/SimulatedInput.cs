using System.Numerics;
using Sumora.Platform.Input;

namespace Sumora.Platform.Headless;

/// <summary>A pointer and keyboard that tests move by hand.</summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly HashSet<Key> _pending = new();
    private readonly HashSet<Key> _thisFrame = new();
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public bool CloseRequested { get; set; }
    public bool Paused { get; set; }

    public void PressKey(Key key) => _pending.Add(key);
    public bool WasKeyPressed(Key key) => _thisFrame.Contains(key);

    public void Poll()
    {
        _thisFrame.Clear();
        foreach (var k in _pending) _thisFrame.Add(k);
        _pending.Clear();
    }
}
