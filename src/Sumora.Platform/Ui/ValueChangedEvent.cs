/*
 * Keeps callbacks in the order they were added and runs each through the owner's engine guard with
 * the value given.
 */
namespace Sumora.Platform.Ui;

/// <summary>The listeners of a control whose value changes (a slider, a switch).</summary>
public sealed class ValueChangedEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    internal void Invoke(Component owner, string step, T value)
    {
        // Fixing n stops listeners that add more from prolonging the loop; checking the live Count
        // keeps the index valid after removals.
        var n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++)
        {
            var l = _listeners[i];
            owner.Engine.Guard(owner, step, () => l(value));
        }
    }
}
