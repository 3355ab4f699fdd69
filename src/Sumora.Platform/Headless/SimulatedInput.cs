using System.Numerics;
using Sumora.Platform.Input;

namespace Sumora.Platform.Headless;

/// <summary>A pointer and keyboard that tests move by hand.</summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly HashSet<Key> _pending = new();
    private readonly HashSet<Key> _thisFrame = new();
    private readonly List<PointerChange> _queued = new();
    private readonly List<PointerChange> _changes = new();
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public IReadOnlyList<PointerChange> PointerChanges => _changes;
    public bool CloseRequested { get; set; }
    public bool Paused { get; set; }

    public void PressKey(Key key) => _pending.Add(key);

    /// <summary>A press or a lift at a window position before the next frame; the pointer's state is left as it makes it.</summary>
    public void QueueChange(bool down, Vector2 position)
    {
        _queued.Add(new PointerChange(down, position));
        PointerDown = down;
        PointerPosition = position;
    }

    public bool WasKeyPressed(Key key) => _thisFrame.Contains(key);

    public void Poll()
    {
        _changes.Clear();
        _changes.AddRange(_queued);
        _queued.Clear();
        _thisFrame.Clear();
        foreach (var k in _pending) _thisFrame.Add(k);
        _pending.Clear();
    }
}
