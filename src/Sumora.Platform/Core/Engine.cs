using System.Numerics;
using Microsoft.Extensions.Logging;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Input;
using Sumora.Platform.Physics;
using Sumora.Platform.Rendering;

namespace Sumora.Platform;

/// <summary>
/// The component engine: scenes, objects, components and the frame.
/// Everything runs on the thread that calls <see cref="Frame"/>; work finished elsewhere is handed
/// back through <see cref="Post"/> and seen at the next frame.
///
/// The engine is one class in several files, one per concern: this one holds its services and
/// the frame; Engine.Scenes the scene registry and loading; Engine.Objects root objects, kept
/// objects and finding; Engine.Templates; Engine.Lifecycle component set-up, start, update,
/// clean-up and deferred destruction; Engine.Input keys and the pointer; Engine.Drawing the draw
/// tree in its <see cref="DrawOrder"/>; Engine.Failures guarded steps and their log; GameCover a
/// full-screen layer over the game. Timed calls and routines are the <see cref="Scheduler"/>'s,
/// trigger overlaps the trigger system's.
/// </summary>
public sealed partial class Engine : IDisposable
{
    public static readonly Vector2 DefaultCanvasSize = new(1080, 1920);

    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();
    private readonly ILogger _log;
    private readonly TriggerSystem _triggerSystem;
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
    public Rgba Background { get; set; } = Rgba.Hex("#FAF6EE");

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
    ///  1. input events: pointer press, drag and lift, keys (the focus takes its own first, see
    ///     <see cref="Focus"/>), pause and resume of the app (also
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
    public void Frame(float realDelta) => Frame(realDelta, 0f);

    /// <param name="realDelta">Real seconds since the frame before.</param>
    /// <param name="waited">The part of them the host waited with no frame wanted (see <see cref="NextFrameDue"/>).</param>
    public void Frame(float realDelta, float waited)
    {
        if (_disposed) return;
        DropLapsedCovers();
        Time.SetHeld(_covers.Count > 0);
        Time.Advance(realDelta, waited);
        TakeFrameRequests();

        Input.Poll();
        UpdateHold();
        _pointer.Process();
        Focus.Process();

        _triggerSystem.Step();

        RunPosted();
        Scheduler.RunDue();

        RunStartAndUpdate();

        var dt = Time.DeltaTime;
        for (int i = 0; i < _animators.Count; i++) _animators[i].FrameStep(dt);
        for (int i = 0; i < _layouts.Count; i++) _layouts[i].FrameStep(dt);

        Audio.Update();
        Draw();

        if (Scheduler.RunEndOfFrame() > 0) NoteStructureChanged();

        FlushDestroyed();
        LoadRequestedScene();
    }

    /// <summary>Hands work from any thread to the main thread; it runs early in the next frame, which a waiting host starts at once.</summary>
    public void Post(Action work)
    {
        _posted.Enqueue(work);
        WakeHost?.Invoke();
    }

    private void RunPosted()
    {
        // Only what was handed over before this point runs now; work posted while these run waits
        // for the next frame, so something that posts itself again cannot hold the frame.
        for (int pending = _posted.Count; pending > 0 && _posted.TryDequeue(out var work); pending--)
        {
            try { work(); }
            catch (Exception e) { _log.LogError(e, "A completion handed back to the main thread failed."); }
        }
    }

    /// <summary>Tells every component the app quits, then destroys everything.</summary>
    public void Shutdown()
    {
        if (_disposed) return;
        Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
        foreach (var r in _roots.ToArray()) QueueDestroy(r);
        foreach (var r in _keptRoots.ToArray()) QueueDestroy(r);
        FlushDestroyed();
        ReleaseSceneResources();
        try { Preferences.Save(); } catch (Exception e) { _log.LogError(e, "Saving stored preferences failed at quit."); }
        _services?.DisposeAll((service, e) => _log.LogError(e, "Ending the engine's {Service} failed.", service.GetType().Name));
    }

    public void Dispose()
    {
        if (_disposed) return;
        Shutdown();
        Http.Dispose();
        _disposed = true;
    }
}
