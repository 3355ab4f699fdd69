/*
 * Takes components from registration to removal. Registering puts a component in the lists the
 * frame walks and either wakes it at once or leaves that to the end of the outermost Build or to
 * its object's activation. The flags Awoken, EnabledCalled and Started on the component record how
 * far it has come, and are tested so that a step is not repeated. Destroy only queues an object;
 * FlushDestroyed later tears down its tree, then sweeps the dead components out of the lists.
 * Callbacks run guarded, so one that throws is logged and the work goes on.
 */
using Microsoft.Extensions.Logging;
using Sumora.Platform.Physics;

namespace Sumora.Platform;

/// <summary>
/// The component lifecycle as <see cref="Component"/> describes it: set-up held back while a
/// scene or template is built, enable and disable as objects come and go, Start and Update in
/// the frame, and destruction deferred to the end of the frame.
/// </summary>
public sealed partial class Engine
{
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingAwake = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<TriggerArea> _triggers = new();
    private readonly List<IFrameSystemMember> _animators = new();
    private readonly List<IFrameSystemMember> _layouts = new();
    /// <summary>
    /// Depth of nested builds: a template copied inside a scene's builder takes it from 1 to 2 and
    /// back to 1, and set-up waits until it is 0.
    /// </summary>
    private int _building;
    private bool _paused;

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        if (c is TriggerArea t) _triggers.Add(t);
        if (c is IFrameSystemMember m) (m.IsLayout ? _layouts : _animators).Add(m);
        // A component on an inactive object is listed here too, but FlushAwake passes over it
        // while the object stays inactive; OnActiveChanged wakes it once the object is shown.
        if (_building > 0 || !c.GameObject.ActiveInHierarchy) _pendingAwake.Add(c);
        else AwakeAndEnable(c);
    }

    /// <summary>Runs a builder with set-up held back until the whole build is done, so components find their companions.</summary>
    private void Build(Action build)
    {
        _building++;
        try { build(); }
        catch (Exception e) { _log.LogError(e, "Building failed in scene '{Scene}'.", ActiveSceneName); }
        finally { _building--; }
        if (_building == 0) FlushAwake();
    }

    private void FlushAwake()
    {
        // Awake may itself build a template, whose own flush walks this list from the start and
        // clears it. The component flags keep steps from running twice, and Count is read anew on
        // each turn, so the outer loop copes with the emptied list.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            AwakeAndEnable(c);
        }
        _pendingAwake.Clear();
    }

    /// <summary>
    /// Each flag is set before its call, so a step that throws or re-enters is not run again. The
    /// conditions for OnEnable are read after Awake, which may have disabled the component or
    /// hidden its object.
    /// </summary>
    private void AwakeAndEnable(Component c)
    {
        if (!c.Awoken) { c.Awoken = true; Guard(c, "Awake", c.Awake); }
        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Guard(c, "OnEnable", c.OnEnable);
        }
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        foreach (var c in go.ComponentList)
        {
            if (c.IsDestroyed) continue;
            if (nowActive)
            {
                if (_building > 0) { if (!_pendingAwake.Contains(c)) _pendingAwake.Add(c); }
                else AwakeAndEnable(c);
            }
            else
            {
                if (c.EnabledCalled) { c.EnabledCalled = false; Guard(c, "OnDisable", c.OnDisable); }
                Scheduler.Release(c, includeCalls: false);
            }
        }
        // A child that is itself switched off was inactive before and stays so, whichever way the
        // parent goes.
        foreach (var ch in go.ChildList)
            if (ch.ActiveSelf) OnActiveChanged(ch, nowActive);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) AwakeAndEnable(c);
        else if (c.EnabledCalled) { c.EnabledCalled = false; Guard(c, "OnDisable", c.OnDisable); }
    }

    private void RunStartAndUpdate()
    {
        // Components added by a Start or an Update lie beyond n and wait for the next frame.
        var n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (c.Started || !c.Awoken || !c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            c.Started = true;
            Guard(c, "Start", c.Start);
        }
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            // If a Start shows an object whose component stands earlier in the list, that
            // component is not yet Started here; its Start and first Update come in the next
            // frame.
            if (!c.Started || !c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            // Called directly rather than through Guard: a delegate per call would allocate every frame.
            try { c.Update(); }
            catch (Exception e) { LogStepFailure(c, "Update", e); }
        }
    }

    private void SetPaused(bool paused)
    {
        _paused = paused;
        Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
    }

    private void Broadcast(Action<Component> call, string step)
    {
        var n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            // Disabled components and those on inactive objects hear the call too, once awoken.
            if (c.IsDestroyed || !c.Awoken) continue;
            Guard(c, step, () => call(c));
        }
    }

    /// <summary>Calls the parameterless operation <paramref name="method"/> on every component of the object that has it.</summary>
    public void SendMessage(GameObject go, string method)
    {
        foreach (var c in go.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var m = Scheduler.FindOperation(c.GetType(), method);
            // Reflection wraps what the operation throws in a TargetInvocationException, which
            // LogStepFailure unwraps before logging.
            if (m != null) Guard(c, method, () => m.Invoke(c, null));
        }
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null) return;
        QueueDestroy(go);
    }

    private void QueueDestroy(GameObject go)
    {
        if (go.DestroyQueued || go.IsDestroyed) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    private void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        NoteStructureChanged();
        // Indexed because OnDisable or OnDestroy may queue further objects, which then go in this
        // same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var go = _destroyQueue[i];
            // When a parent was queued before its child, the parent's DestroyTree has already
            // finished the child.
            if (go.IsDestroyed) continue;
            if (go.Parent != null) go.SetParent(null);
            RemoveRoot(go);
            DestroyTree(go);
        }
        _destroyQueue.Clear();
        ForgetFailuresOfDestroyed();
        _components.RemoveAll(static c => c.IsDestroyed);
        _triggers.RemoveAll(static t => t.IsDestroyed);
        _animators.RemoveAll(static a => ((Component)a).IsDestroyed);
        _layouts.RemoveAll(static a => ((Component)a).IsDestroyed);
    }

    private void DestroyTree(GameObject go)
    {
        var wasActive = go.ActiveSelf;
        // Children go before their parent's components, from a copy because callbacks may change
        // the list.
        foreach (var ch in go.ChildList.ToArray()) DestroyTree(ch);
        foreach (var c in go.ComponentList)
        {
            if (c.IsDestroyed) continue;
            if (c.EnabledCalled && wasActive) { c.EnabledCalled = false; Guard(c, "OnDisable", c.OnDisable); }
            // A component that was never awoken goes without OnDestroy.
            if (c.Awoken) Guard(c, "OnDestroy", c.OnDestroy);
            // Set only after the callbacks, so they still see the component as live.
            c.IsDestroyed = true;
            Scheduler.Release(c, includeCalls: true);
            _pointer.Forget(c.GameObject);
        }
        go.IsDestroyed = true;
    }
}
