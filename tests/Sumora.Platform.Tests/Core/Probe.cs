/*
 * Writes each engine callback it receives into a list, so that tests can check which calls came
 * and in what order. Every handler goes through Note, which adds the label if there is one.
 * Trigger entries are the only ones with a colon, which tests use to filter them.
 */
using Sumora.Platform;
using Sumora.Platform.Input;
using Sumora.Platform.Physics;

namespace Sumora.Platform.Tests.Core;

/// <summary>A component that records what the engine calls on it into a shared journal.</summary>
internal sealed class Probe : Component, ITriggerHandler, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Several probes can be given the same list, which then shows the order of calls between them.
    /// Set it in the initializer, before AddComponent, so that no early callback goes to the
    /// default list.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";
    public Action? OnUpdate;

    private void Note(string what) => Journal.Add(Label.Length > 0 ? $"{Label}.{what}" : what);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    /// <summary>
    /// The entry is written before the callback runs, so it is there even if OnUpdate throws.
    /// </summary>
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected internal override void OnApplicationQuit() => Note("Quit");

    public void Ping() => Note("Ping");
    public void Boom() => throw new InvalidOperationException("boom");

    public void OnTriggerEnter(TriggerArea self, TriggerArea other) => Note($"Enter:{other.Name}");
    public void OnTriggerStay(TriggerArea self, TriggerArea other) => Note($"Stay:{other.Name}");
    public void OnTriggerExit(TriggerArea self, TriggerArea other) => Note($"Exit:{other.Name}");

    public void OnPointerDown(PointerEvent e) => Note("Down");
    /// <summary>
    /// Moves its object to the pointer, so a drag test can check the final position as well as the
    /// entries.
    /// </summary>
    public void OnDrag(PointerEvent e) { Note("Drag"); Transform.Position = e.WorldPosition; }
    public void OnPointerUp(PointerEvent e) => Note("Up");
    public void OnPointerClick(PointerEvent e) => Note("Click");
}
