namespace Sumora.Platform.Ui;

/// <summary>
/// The listeners of a control (a button's click). Listeners run in the order they were added;
/// one that throws is logged by the engine and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    internal void Invoke(Component owner, string step)
    {
        var n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++)
        {
            var l = _listeners[i];
            owner.Engine.Guard(owner, step, l);
        }
    }
}
