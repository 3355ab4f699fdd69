using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Input;
using Sumora.Platform.Physics;
using Sumora.Platform.Rendering;

namespace Sumora.Platform;

/// <summary>The outside pieces an engine runs on; the window host and the headless driver each make one.</summary>
public sealed class EngineBackends
{
    public required IRenderer Renderer { get; init; }
    public required IInputSource Input { get; init; }
    public required IAudioBackend Audio { get; init; }
    public required IPreferences Preferences { get; init; }
    public required IResources Resources { get; init; }
    public required IAppShell App { get; init; }
    public ILoggerFactory Logging { get; init; } = NullLoggerFactory.Instance;
    public int? RandomSeed { get; init; }
    /// <summary>Link and endpoint addresses, ad unit ids and the like; empty when none are given.</summary>
    public Sumora.Platform.App.Settings Settings { get; init; } = Sumora.Platform.App.Settings.Empty;
    /// <summary>The ad network; none (every load fails) when not given.</summary>
    public Ads.IAdNetwork? Ads { get; init; }
    public Vector2 CanvasSize { get; init; } = Engine.DefaultCanvasSize;
    /// <summary>Where web requests go; null for the network.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }
}

/// <summary>
/// The component engine: scenes, objects, components and the frame.
/// Everything runs on the thread that calls <see cref="Frame"/>; work finished elsewhere is handed
/// back through <see cref="Post"/> and seen at the next frame.
/// </summary>
public sealed partial class Engine : IDisposable
{
    public static readonly Vector2 DefaultCanvasSize = new(1080, 1920);

    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _keptRoots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingAwake = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<TriggerArea> _triggers = new();
    private readonly List<IFrameSystemMember> _animators = new();
    private readonly List<IFrameSystemMember> _layouts = new();
    private readonly Dictionary<string, Action<Engine>> _scenes = new();
    private readonly Dictionary<string, Action<GameObject>> _templates = new();
    private readonly List<IDisposable> _sceneResources = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<Type, ILogger> _loggers = new();
    private readonly Dictionary<(Component, string), int> _failures = new();
    private readonly ILogger _log;
    private readonly TriggerSystem _triggerSystem;
    private readonly PointerRouter _pointer;
    private readonly List<GameObject> _drawRoots = new();
    private readonly List<(GameObject, float)> _onTop = new();
    private int _building;
    private string? _sceneToLoad;
    private bool _paused;
    private bool _disposed;

    public EngineBackends Backends { get; }
    public IRenderer Renderer => Backends.Renderer;
    public IInputSource Input => Backends.Input;
    public IAudioBackend Audio => Backends.Audio;
    public IPreferences Preferences => Backends.Preferences;
    public IResources Resources => Backends.Resources;
    public IAppShell App => Backends.App;
    public ILoggerFactory Logging => Backends.Logging;
    public Sumora.Platform.App.Settings Settings => Backends.Settings;
    public Ads.IAdNetwork? Ads => Backends.Ads;
    public Camera Camera => Backends.Renderer.Camera;
    public Vector2 CanvasSize { get; }
    public FrameClock Time { get; } = new();
    public Scheduler Scheduler { get; }
    public RandomSource Random { get; }
    public Net.WebClient Http { get; }
    public string ActiveSceneName { get; private set; } = "";
    public Rgba Background { get; set; } = Rgba.Hex("#FAF6EE");
    /// <summary>
    /// While set (a modal overlay), only components on this object or below it hear keys through
    /// <see cref="WasKeyPressed"/>; it lapses by itself when the object goes.
    /// </summary>
    public GameObject? KeyboardOwner { get; set; }

    /// <summary>The key was pressed this frame, and <paramref name="reader"/> may hear it.</summary>
    public bool WasKeyPressed(Input.Key key, Component reader)
    {
        var owner = KeyboardOwner;
        if (owner != null && (owner.IsDestroyed || owner.DestroyQueued || !owner.ActiveInHierarchy)) KeyboardOwner = owner = null;
        if (owner != null)
        {
            var inside = false;
            for (var o = reader.GameObject; o != null && !inside; o = o.Parent) inside = o == owner;
            if (!inside) return false;
        }
        return Input.WasKeyPressed(key);
    }

    /// <summary>Objects hit by the pointer and the press in progress.</summary>
    public PointerRouter Pointer => _pointer;
    private Ui.FontLibrary? _fonts;
    /// <summary>The shipped font faces, loaded on first use.</summary>
    public Ui.FontLibrary Fonts => _fonts ??= new Ui.FontLibrary(this);

    public Engine(EngineBackends backends)
    {
        Backends = backends;
        CanvasSize = backends.CanvasSize;
        Scheduler = new Scheduler(this);
        Random = new RandomSource(backends.RandomSeed);
        _log = backends.Logging.CreateLogger("Engine");
        _triggerSystem = new TriggerSystem(this, _triggers);
        _pointer = new PointerRouter(this);
        Http = new Net.WebClient(this, backends.HttpHandler);
        (backends.Ads as IEngineService)?.Attach(this);
    }

    /// <summary>
    /// One frame, always in this order:
    ///  1. input events: pointer press, drag and lift, keys, pause and resume of the app (also
    ///     while a full-screen layer covers the game, see <see cref="CoverGame"/>);
    ///  2. trigger overlaps: begin, continue and end reports;
    ///  3. work handed back from other threads, timed calls that are due, routines whose wait is over;
    ///  4. Start of components that have not started, then Update of every active component;
    ///  5. animation: clips advance, their events fire;
    ///  6. layout: containers whose children changed arrange them;
    ///  7. draw;
    ///  8. routines that waited for the end of the frame;
    ///  9. deferred destruction, then a requested scene load.
    /// </summary>
    public void Frame(float realDelta)
    {
        if (_disposed) return;
        DropLapsedCovers();
        Time.SetHeld(_covers.Count > 0);
        Time.Advance(realDelta);

        Input.Poll();
        UpdateHold();
        _pointer.Process();

        _triggerSystem.Step();

        // Only what was handed over before this point runs now; work posted while these run waits
        // for the next frame, so something that posts itself again cannot hold the frame.
        for (int pending = _posted.Count; pending > 0 && _posted.TryDequeue(out var work); pending--)
        {
            try { work(); }
            catch (Exception e) { _log.LogError(e, "A completion handed back to the main thread failed."); }
        }
        Scheduler.RunDue();

        RunStartAndUpdate();

        var dt = Time.DeltaTime;
        for (int i = 0; i < _animators.Count; i++) _animators[i].FrameStep(dt);
        for (int i = 0; i < _layouts.Count; i++) _layouts[i].FrameStep(dt);

        Audio.Update();
        Draw();

        Scheduler.RunEndOfFrame();

        FlushDestroyed();
        if (_sceneToLoad != null)
        {
            var name = _sceneToLoad;
            _sceneToLoad = null;
            SwitchScene(name);
        }
    }

    private void SetPaused(bool paused)
    {
        _paused = paused;
        Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
    }

    private void RunStartAndUpdate()
    {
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
            if (!c.Started || !c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            // Called directly rather than through Guard: a delegate per call would allocate every frame.
            try { c.Update(); }
            catch (Exception e) { LogStepFailure(c, "Update", e); }
        }
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Registers the code that builds a scene.</summary>
    public void RegisterScene(string name, Action<Engine> build) => _scenes[name] = build;
    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Loads a scene at the end of this frame: every object not kept across scenes goes.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            _log.LogError("There is no scene named '{Scene}'.", name);
            return;
        }
        _sceneToLoad = name;
    }

    /// <summary>Loads a scene now; for hosts and tests between frames.</summary>
    public void LoadSceneNow(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"There is no scene named '{name}'.");
        SwitchScene(name);
    }

    private void SwitchScene(string name)
    {
        foreach (var root in _roots.ToArray()) QueueDestroy(root);
        FlushDestroyed();
        for (int i = _sceneResources.Count - 1; i >= 0; i--)
        {
            try { _sceneResources[i].Dispose(); }
            catch (Exception e) { _log.LogWarning(e, "Releasing a resource of scene '{Scene}' failed.", ActiveSceneName); }
        }
        _sceneResources.Clear();
        ActiveSceneName = name;
        Build(() => _scenes[name](this));
        _log.LogInformation("Scene '{Scene}' loaded.", name);
    }

    /// <summary>A resource the active scene loaded; released, last first, when the scene goes.</summary>
    public T OwnByScene<T>(T resource) where T : IDisposable { _sceneResources.Add(resource); return resource; }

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
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            AwakeAndEnable(c);
        }
        _pendingAwake.Clear();
    }

    private void AwakeAndEnable(Component c)
    {
        if (!c.Awoken) { c.Awoken = true; Guard(c, "Awake", c.Awake); }
        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Guard(c, "OnEnable", c.OnEnable);
        }
    }

    // ---------------------------------------------------------------- objects

    /// <summary>A new root object in the active scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(name) { Engine = this };
        if (parent != null) go.SetParent(parent, false);
        else _roots.Add(go);
        return go;
    }

    internal void Adopt(GameObject go)
    {
        if (go.Engine == this) return;
        go.Engine = this;
        foreach (var c in go.ComponentList) RegisterComponent(c);
        foreach (var ch in go.ChildList) Adopt(ch);
    }

    internal void AddRoot(GameObject go)
    {
        if (go.KeptAcrossScenes) { if (!_keptRoots.Contains(go)) _keptRoots.Add(go); }
        else if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        _keptRoots.Remove(go);
    }

    internal int RootIndexOf(GameObject go) => go.KeptAcrossScenes ? _keptRoots.IndexOf(go) : _roots.IndexOf(go);

    public IReadOnlyList<GameObject> SceneRoots => _roots;
    public IReadOnlyList<GameObject> KeptRoots => _keptRoots;

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossScenes(GameObject go)
    {
        var root = go;
        while (root.Parent != null) root = root.Parent;
        if (root.KeptAcrossScenes) return;
        _roots.Remove(root);
        root.KeptAcrossScenes = true;
        _keptRoots.Add(root);
    }

    /// <summary>The first active object with this name, in the scene and among the kept objects.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots) { var f = FindActive(r, name); if (f != null) return f; }
        foreach (var r in _keptRoots) { var f = FindActive(r, name); if (f != null) return f; }
        return null;
    }

    private static GameObject? FindActive(GameObject o, string name)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var ch in o.ChildList) { var f = FindActive(ch, name); if (f != null) return f; }
        return null;
    }

    /// <summary>Every live component of type T, in creation order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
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
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var go = _destroyQueue[i];
            if (go.IsDestroyed) continue;
            if (go.Parent != null) go.SetParent(null);
            RemoveRoot(go);
            DestroyTree(go);
        }
        _destroyQueue.Clear();
        if (_failures.Count > 0)
            foreach (var key in _failures.Keys.ToArray()) if (key.Item1.IsDestroyed) _failures.Remove(key);
        _components.RemoveAll(static c => c.IsDestroyed);
        _triggers.RemoveAll(static t => t.IsDestroyed);
        _animators.RemoveAll(static a => ((Component)a).IsDestroyed);
        _layouts.RemoveAll(static a => ((Component)a).IsDestroyed);
    }

    private void DestroyTree(GameObject go)
    {
        var wasActive = go.ActiveSelf;
        foreach (var ch in go.ChildList.ToArray()) DestroyTree(ch);
        foreach (var c in go.ComponentList)
        {
            if (c.IsDestroyed) continue;
            if (c.EnabledCalled && wasActive) { c.EnabledCalled = false; Guard(c, "OnDisable", c.OnDisable); }
            if (c.Awoken) Guard(c, "OnDestroy", c.OnDestroy);
            c.IsDestroyed = true;
            Scheduler.Release(c, includeCalls: true);
            _pointer.Forget(c.GameObject);
        }
        go.IsDestroyed = true;
    }

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        if (c is TriggerArea t) _triggers.Add(t);
        if (c is IFrameSystemMember m) (m.IsLayout ? _layouts : _animators).Add(m);
        if (_building > 0 || !c.GameObject.ActiveInHierarchy) _pendingAwake.Add(c);
        else AwakeAndEnable(c);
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
        foreach (var ch in go.ChildList)
            if (ch.ActiveSelf) OnActiveChanged(ch, nowActive);
    }

    /// <summary>An object went out of sight; while a scene or template is being built nothing is on screen yet.</summary>
    internal void NoteHidden(GameObject go)
    {
        if (_building == 0) _pointer.NoteHidden(go);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) AwakeAndEnable(c);
        else if (c.EnabledCalled) { c.EnabledCalled = false; Guard(c, "OnDisable", c.OnDisable); }
    }

    // ---------------------------------------------------------------- templates

    /// <summary>Registers an object template under a resource path ("Prefabs/numbers/7").</summary>
    public void RegisterTemplate(string path, Action<GameObject> build) => _templates[path] = build;
    public bool HasTemplate(string path) => _templates.ContainsKey(path);

    /// <summary>
    /// A new copy of a template, named after the template with "(Clone)" appended, under
    /// <paramref name="parent"/>; null (logged) when no template has that path.
    /// </summary>
    public GameObject? Instantiate(string path, GameObject? parent = null)
    {
        if (!_templates.TryGetValue(path, out var build))
        {
            _log.LogError("There is no template at '{Path}'.", path);
            return null;
        }
        var name = path[(path.LastIndexOf('/') + 1)..] + "(Clone)";
        GameObject go = null!;
        Build(() =>
        {
            go = CreateObject(name, parent);
            build(go);
        });
        return go;
    }

    // ---------------------------------------------------------------- threads, logging, failures

    /// <summary>Hands work from any thread to the main thread; it runs early in the next frame.</summary>
    public void Post(Action work) => _posted.Enqueue(work);

    internal void Guard(Component c, string step, Action action)
    {
        try { action(); }
        catch (Exception e) { LogStepFailure(c, step, e); }
    }

    internal void LogStepFailure(Component c, string step, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        // A step that fails every frame would flood the log: the 1st, 10th, 100th ... failure is written.
        var key = (c, step);
        _failures.TryGetValue(key, out var count);
        _failures[key] = ++count;
        if (count != 1 && !IsPowerOfTen(count)) return;
        if (count == 1)
            _log.LogError(e, "{Component} on '{Object}' failed in {Step}: {Message}", c.GetType().Name, c.GameObject.Name, step, e.Message);
        else
            _log.LogError("{Component} on '{Object}' has now failed {Count} times in {Step}: {Message}", c.GetType().Name, c.GameObject.Name, count, step, e.Message);
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    internal void LogWarning(string message) => _log.LogWarning("{Message}", message);

    public ILogger LoggerFor(Type type)
    {
        if (!_loggers.TryGetValue(type, out var l)) _loggers[type] = l = Logging.CreateLogger(type.Name);
        return l;
    }

    /// <summary>Calls the parameterless operation <paramref name="method"/> on every component of the object that has it.</summary>
    public void SendMessage(GameObject go, string method)
    {
        foreach (var c in go.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var m = Scheduler.FindOperation(c.GetType(), method);
            if (m != null) Guard(c, method, () => m.Invoke(c, null));
        }
    }

    private void Broadcast(Action<Component> call, string step)
    {
        var n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed || !c.Awoken) continue;
            Guard(c, step, () => call(c));
        }
    }

    // ---------------------------------------------------------------- drawing

    private void Draw()
    {
        var r = Renderer;
        r.BeginFrame(Background);
        _drawRoots.Clear();
        foreach (var g in _roots) _drawRoots.Add(g);
        foreach (var g in _keptRoots) _drawRoots.Add(g);
        SortBySortOrder(_drawRoots);
        _onTop.Clear();
        for (int i = 0; i < _drawRoots.Count; i++) DrawTree(r, _drawRoots[i], 1f, deferOnTop: true);
        for (int i = 0; i < _onTop.Count; i++) DrawTree(r, _onTop[i].Item1, _onTop[i].Item2, deferOnTop: false);
        r.EndFrame();
    }

    /// <summary>Roots in draw order: by sort order, then scene roots before kept ones, each in creation order.</summary>
    internal IReadOnlyList<GameObject> DrawRoots
    {
        get
        {
            _drawRoots.Clear();
            foreach (var g in _roots) _drawRoots.Add(g);
            foreach (var g in _keptRoots) _drawRoots.Add(g);
            SortBySortOrder(_drawRoots);
            return _drawRoots;
        }
    }

    private static void SortBySortOrder(List<GameObject> list)
    {
        // Insertion sort: stable, allocation-free, and the list is nearly always in order.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortOrder > x.SortOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    private void DrawTree(IRenderer r, GameObject go, float alpha, bool deferOnTop)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (go.DrawOnTop && deferOnTop) { _onTop.Add((go, alpha)); return; }
        var comps = go.ComponentList;
        bool clipped = false;
        IChildCuller? culler = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is IAlphaGroup g) alpha *= g.GroupAlpha;
            if (c is IClipper clip && clip.Clips) { r.PushClip(go.Transform.WorldRect); clipped = true; }
            if (c is IChildCuller cull) culler = cull;
        }
        if (alpha <= 0.001f) { if (clipped) r.PopClip(); return; }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is IDrawable d && c.Enabled && !c.IsDestroyed)
            {
                try { d.Draw(r, alpha); }
                catch (Exception e) { LogStepFailure(c, "Draw", e); }
            }
        }
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (culler != null && culler.Culls(children[i])) continue;
            DrawTree(r, children[i], alpha, deferOnTop);
        }
        if (clipped) r.PopClip();
    }

    // ---------------------------------------------------------------- shutdown

    /// <summary>Tells every component the app quits, then destroys everything.</summary>
    public void Shutdown()
    {
        if (_disposed) return;
        Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
        foreach (var r in _roots.ToArray()) QueueDestroy(r);
        foreach (var r in _keptRoots.ToArray()) QueueDestroy(r);
        FlushDestroyed();
        for (int i = _sceneResources.Count - 1; i >= 0; i--)
        {
            try { _sceneResources[i].Dispose(); } catch (Exception e) { _log.LogWarning(e, "Releasing a resource failed."); }
        }
        _sceneResources.Clear();
        try { Preferences.Save(); } catch (Exception e) { _log.LogError(e, "Saving stored preferences failed at quit."); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Shutdown();
        Http.Dispose();
        _disposed = true;
    }
}

/// <summary>A component the engine steps in the animation or layout phase of the frame.</summary>
public interface IFrameSystemMember
{
    bool IsLayout { get; }
    void FrameStep(float deltaTime);
}

/// <summary>A component that draws its object.</summary>
public interface IDrawable { void Draw(IRenderer renderer, float alpha); }

/// <summary>A component whose alpha multiplies everything drawn by its object and the children.</summary>
public interface IAlphaGroup { float GroupAlpha { get; } }

/// <summary>A component that clips its object's children to its rectangle.</summary>
public interface IClipper { bool Clips { get; } }

/// <summary>A component that leaves undrawn those children of its object that cannot be seen (the rows of a long list outside its view).</summary>
public interface IChildCuller { bool Culls(GameObject child); }
