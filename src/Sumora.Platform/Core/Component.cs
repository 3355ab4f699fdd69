using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.Logging;

namespace Sumora.Platform;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>.
///
/// Lifecycle, in the order the engine calls it:
///   Awake      once, when the component exists on an active object (for objects built by a
///              scene or a template: after the whole scene or template is built);
///   OnEnable   after Awake, and whenever the object becomes active again;
///   Start      once, at the start of the first frame in which the component is active;
///   Update     every frame while the object is active and the component enabled;
///   OnDisable  when the object becomes inactive or is destroyed;
///   OnDestroy  once, at the end of the frame in which Destroy was called.
/// The frame order itself is written down once, in <see cref="Engine.Frame"/>.
/// Timed calls (<see cref="Invoke"/>) and routines (<see cref="StartRoutine"/>) end with the component.
/// </summary>
// Operations are found by name (Invoke, SendMessage, animation events), so every component keeps
// its methods in a trimmed build: a name the game calls always finds its method.
[DynamicallyAccessedMembers(Scheduler.Operations)]
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public RectTransform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a scene.");
    public string Name => GameObject.Name;

    private bool _enabled = true;
    internal bool Awoken, Started, EnabledCalled;
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.Engine?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active object, not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The app lost focus or was minimised (true), or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    protected ILogger Log => Engine.LoggerFor(GetType());

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Calls the parameterless operation <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Scheduler.Invoke(this, methodName, delay, 0f);
    public void InvokeRepeating(string methodName, float delay, float interval) => Engine.Scheduler.Invoke(this, methodName, delay, interval);
    public void CancelInvoke(string methodName) => Engine.Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => Engine.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => Engine.Scheduler.IsInvoking(this, methodName);

    /// <summary>
    /// Runs a routine owned by this component. It may yield null (next frame), <see cref="Wait"/>
    /// instructions, an <see cref="IAsyncStep"/> such as a web request, or another routine.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Scheduler.Start(this, routine);
    public void StopRoutine(Routine routine) => Engine.Scheduler.Stop(routine);
    public void StopAllRoutines() => Engine.Scheduler.StopAll(this);

    public void Destroy(GameObject obj) => Engine.Destroy(obj);
}
