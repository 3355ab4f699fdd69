using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Input;

namespace Sumora.Platform.Headless;

/// <summary>
/// The engine without a window: a fixed frame delta, a simulated clock and a simulated pointer.
/// Tests open scenes by name, step frames and press, drag and lift at canvas positions.
/// </summary>
public sealed class HeadlessDriver : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    public Engine Engine { get; }
    public SimulatedInput Input { get; } = new();
    public HeadlessRenderer Renderer { get; }
    public HeadlessAppShell App { get; }
    public float Delta { get; set; } = DefaultDelta;
    public string Folder { get; }

    public HeadlessDriver(
        int? seed = 12345,
        IPreferences? preferences = null,
        IResources? resources = null,
        ILoggerFactory? logging = null,
        string? folder = null,
        Vector2? windowSize = null,
        IAudioBackend? audio = null,
        Ads.IAdNetwork? ads = null,
        Sumora.Platform.App.Settings? settings = null,
        HttpMessageHandler? httpHandler = null)
    {
        Folder = folder ?? Directory.CreateTempSubdirectory("sumora-headless-").FullName;
        Renderer = new HeadlessRenderer(Engine.DefaultCanvasSize, windowSize);
        App = new HeadlessAppShell(Path.Combine(Folder, "data"), Path.Combine(Folder, "cache"));
        Directory.CreateDirectory(App.DataFolder);
        Directory.CreateDirectory(App.CacheFolder);
        Engine = new Engine(new EngineBackends
        {
            Renderer = Renderer,
            Input = Input,
            Audio = audio ?? new SilentAudio(),
            Preferences = preferences ?? new MemoryPreferences(),
            Resources = resources ?? new FileResources(Path.Combine(AppContext.BaseDirectory, "Data"), logging?.CreateLogger("Resources")),
            App = App,
            Logging = logging ?? NullLoggerFactory.Instance,
            RandomSeed = seed,
            Ads = ads,
            Settings = settings ?? Sumora.Platform.App.Settings.Empty,
            HttpHandler = httpHandler,
        });
    }

    public HeadlessDriver Open(string scene)
    {
        Engine.LoadSceneNow(scene);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(Delta);
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / Delta - 1e-6);
        Step(Math.Max(1, frames));
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    private Vector2 ToScreen(Vector2 world) => Engine.Camera.WorldToScreen(world);

    public void MovePointer(Vector2 world) => Input.PointerPosition = ToScreen(world);

    public void Press(Vector2 world)
    {
        MovePointer(world);
        Input.PointerDown = true;
        Step();
    }

    /// <summary>Moves the pressed pointer to <paramref name="world"/> over a few frames.</summary>
    public void DragTo(Vector2 world, int frames = 4)
    {
        var from = Engine.Camera.ScreenToWorld(Input.PointerPosition);
        for (int i = 1; i <= frames; i++)
        {
            MovePointer(Vector2.Lerp(from, world, i / (float)frames));
            Step();
        }
    }

    public void Release()
    {
        Input.PointerDown = false;
        Step();
    }

    public void Press(GameObject go) => Press(go.Transform.WorldRect.Center);

    /// <summary>Press at the object's centre and lift there: a click.</summary>
    public void Click(GameObject go)
    {
        Press(go);
        Release();
    }

    /// <summary>
    /// A press and its lift at a canvas position, both between two frames (a touchpad's tap, a
    /// click shorter than a frame), then one frame.
    /// </summary>
    public void Tap(Vector2 world)
    {
        var screen = ToScreen(world);
        Input.QueueChange(true, screen);
        Input.QueueChange(false, screen);
        Step();
    }

    public void Tap(GameObject go) => Tap(go.Transform.WorldRect.Center);

    /// <summary>Press at one object's centre, drag to another's centre, lift.</summary>
    public void Drag(GameObject from, GameObject to, int frames = 4)
    {
        Press(from);
        DragTo(to.Transform.WorldRect.Center, frames);
        Release();
    }

    public GameObject Find(string name) => Engine.Find(name) ?? throw new InvalidOperationException($"No active object named '{name}'.");

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
