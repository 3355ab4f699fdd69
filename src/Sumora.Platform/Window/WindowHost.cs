using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Sumora.Platform.App;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Window;

/// <summary>
/// Owns the native window: opens it, runs the engine's frames in it and closes it. raylib keeps
/// one window per process, so only one host can be open at a time.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>How long a loop rests while the window is minimised, so it does not keep a core busy.</summary>
    public const int MinimisedSleepMs = 50;
    private const int FallbackFrameRate = 60;

    private static int _openHosts;

    private readonly WindowOptions _options;
    private readonly ILogger _log;
    private readonly RaylibGlfw? _glfw;
    private readonly DesktopWindow _window;
    private bool _closed;

    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public int FrameRateCap { get; }

    /// <param name="prepared">The window's first steps, begun earlier (<see cref="WindowPreparation.Begin"/>); taken now when not given.</param>
    /// <exception cref="InvalidOperationException">When another host is open.</exception>
    /// <exception cref="WindowUnavailableException">When no window can be opened here (no display, no OpenGL context); logged.</exception>
    public WindowHost(WindowOptions options, ILoggerFactory logging, WindowPreparation? prepared = null)
    {
        _options = options;
        _log = logging.CreateLogger("Window");
        if (Interlocked.CompareExchange(ref _openHosts, 1, 0) != 0)
            throw new InvalidOperationException("A window is already open in this process.");

        try
        {
            int width = Math.Max(WindowOptions.MinWidth, options.Width);
            int height = Math.Max(WindowOptions.MinHeight, options.Height);
            if (width != options.Width || height != options.Height)
                _log.LogWarning("A {Width} x {Height} window is below the smallest size; opening {W} x {H}.", options.Width, options.Height, width, height);
            var title = string.IsNullOrWhiteSpace(options.Title) ? "Sumora" : options.Title;

            prepared ??= WindowPreparation.Now();
            var (glfw, missing, problem) = prepared.Result();
            _glfw = glfw;
            if (glfw == null)
                _log.LogInformation("The window is opened without checking for a display first, and mouse buttons are read once a frame: {Reason}.", missing);
            if (problem != null)
            {
                prepared.Finish();
                _log.LogError("{Title} cannot open a window: {Reason}", title, problem);
                throw new WindowUnavailableException(problem);
            }

            // Without AlwaysRunWindow raylib blocks inside its event poll while the window is
            // minimised: the game would not hear that it was paused, nor finish background work.
            // The loop rests on its own instead (see Run).
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (options.VSync ? ConfigFlags.VSyncHint : 0);
            // No multisampling: the renderer draws its own soft edges, and a software renderer pays
            // for every sample of every pixel of every frame.
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
            prepared.Finish();
            if (!Raylib.IsWindowReady())
            {
                _log.LogError("{Title} cannot open a window: the window system refused it.", title);
                throw new WindowUnavailableException("the window system refused it");
            }

            Raylib.SetWindowMinSize(WindowOptions.MinWidth, WindowOptions.MinHeight);
            _window = new DesktopWindow(options.PlacementStore, glfw, _log);
            if (options.Placement is { } placement) _window.Restore(placement, (width, height));
            // Once in its place, so the first frame is not drawn at a size about to change.
            ShowBackground(options.Background);
            LogShown("First frame");
            WindowIcon.Apply(options.Icons, _log);
            // The vsync hint is only a hint (a virtual display ignores it), so the frame rate is
            // also capped by the clock; with vsync working the cap costs nothing.
            var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            FrameRateCap = rate > 0 ? rate : FallbackFrameRate;
            Raylib.SetTargetFPS(FrameRateCap);

            Renderer = new RaylibRenderer(Sumora.Platform.Engine.DefaultCanvasSize, logging.CreateLogger("Renderer"));
            Input = new RaylibInput(glfw, _log);
            _log.LogInformation("Window opened at {Width} x {Height}, frame rate capped at {Rate}.", Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), FrameRateCap);
        }
        catch
        {
            Interlocked.Exchange(ref _openHosts, 0);
            throw;
        }
    }

    /// <summary>
    /// The window's first frame, drawn as soon as it is open: the background the game's scenes
    /// start from (each opens under a cover of it), so the window never shows an empty or black
    /// frame while the game is still being built, and nothing jumps when the scene's own frames come.
    /// </summary>
    private static void ShowBackground(Rgba background)
    {
        // The window around the canvas shows the background too.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Colour(background));
        Raylib.EndDrawing();
    }

    private static Color Colour(Rgba c) => new(c.R, c.G, c.B, (byte)255);

    /// <summary>Gives the window its icon; the game makes its icon after the window is up, so the first frame does not wait for it.</summary>
    public void SetIcons(IReadOnlyList<RgbaImage> icons)
    {
        if (!_closed) WindowIcon.Apply(icons, _log);
    }

    /// <summary>Opens the window, or logs why it cannot and gives null.</summary>
    public static WindowHost? TryOpen(WindowOptions options, ILoggerFactory logging, WindowPreparation? prepared = null)
    {
        try { return new WindowHost(options, logging, prepared); }
        catch (WindowUnavailableException) { return null; }
    }

    /// <summary>
    /// Runs frames until the window is asked to close, the game quits, one of
    /// <paramref name="signals"/> arrives, or <see cref="WindowOptions.ExitAfterFrames"/> is
    /// reached; then shuts the engine down and closes the window. 0 when all went well, 1 when a
    /// requested screenshot was not written.
    ///
    /// Frames are drawn on change: while something moves the loop runs at the frame rate cap;
    /// otherwise it sleeps in the event wait until input arrives, work is posted, a signal comes or
    /// the engine's next timed change is due (<see cref="Engine.NextFrameDue"/>), and starts the
    /// next frame at once then. A run with <see cref="WindowOptions.ExitAfterFrames"/> keeps its
    /// frames coming at the cap, so it ends after as many frames as it was given.
    /// </summary>
    public int Run(Engine engine, QuitSignals? signals = null)
    {
        if (_closed) { _log.LogError("The window is already closed."); return 1; }
        if (!ReferenceEquals(engine.Renderer, Renderer))
            _log.LogWarning("The engine does not draw through this window's renderer; the window will stay empty.");

        int exitCode = 0, frame = 0;
        bool screenshotWritten = false;
        bool scripted = _options.ExitAfterFrames != null;
        var period = TimeSpan.FromSeconds(1.0 / FrameRateCap);
        var waiter = new FrameWaiter(_glfw, _log);
        engine.WakeHost = waiter.Wake;
        if (signals != null) signals.Wake = waiter.Wake;
        var clock = Stopwatch.StartNew();
        TimeSpan previous = TimeSpan.Zero, waited = TimeSpan.Zero;
        try
        {
            while (!Raylib.WindowShouldClose() && !engine.App.QuitRequested && signals?.Requested != true)
            {
                bool minimised = Raylib.IsWindowMinimized();
                Renderer.Suspended = minimised;

                _window.Update();
                var start = clock.Elapsed;
                var delta = (float)(start - previous).TotalSeconds;
                previous = start;
                try { engine.Frame(delta, (float)waited.TotalSeconds); }
                catch (Exception e) { _log.LogError(e, "Frame {Frame} failed.", frame + 1); }
                frame++;
                waited = TimeSpan.Zero;

                bool last = (_options.ExitAfterFrames is int n && frame >= n) || engine.App.QuitRequested || signals?.Requested == true;
                if (_options.ScreenshotPath is { } path && !screenshotWritten
                    && (_options.ScreenshotAtFrame == frame || (_options.ScreenshotAtFrame == null && last)))
                {
                    screenshotWritten = true;
                    if (!WriteScreenshot(path)) exitCode = 1;
                }

                if (waiter.TakeRefresh()) Renderer.Refresh();
                var dueIn = scripted || last ? TimeSpan.Zero : DueIn(engine);
                if (dueIn <= period || !waiter.CanWait)
                {
                    // raylib keeps a drawn frame to the cap; one that draws nothing is kept to it here.
                    if (!Renderer.HasFrameToShow) Rest(clock, start + (minimised && !waiter.CanWait ? TimeSpan.FromMilliseconds(MinimisedSleepMs) : period));
                    Renderer.Present();
                }
                else
                {
                    if (dueIn != TimeSpan.MaxValue) waiter.WakeIn(start + dueIn - clock.Elapsed);
                    var before = clock.Elapsed;
                    Raylib.EnableEventWaiting();
                    Renderer.Present();
                    Raylib.DisableEventWaiting();
                    waiter.Disarm();
                    waited = clock.Elapsed - before;
                }
                if (frame == 1) LogShown("The scene's first frame");
                if (last) break;
            }

            if (_options.ScreenshotPath != null && !screenshotWritten)
            {
                _log.LogError("The screenshot was not taken: the window closed after {Frames} frame(s).", frame);
                exitCode = 1;
            }
        }
        finally
        {
            engine.WakeHost = null;
            if (signals != null) signals.Wake = null;
            waiter.Dispose();
            try { engine.Shutdown(); }
            catch (Exception e) { _log.LogError(e, "Shutting the engine down failed."); }
            Close();
        }
        _log.LogInformation("Window closed after {Frames} frame(s).", frame);
        return exitCode;
    }

    /// <summary>How long after this frame's start the engine wants the next one; <see cref="TimeSpan.MaxValue"/> for not until input.</summary>
    private static TimeSpan DueIn(Engine engine)
    {
        var due = engine.NextFrameDue();
        if (double.IsPositiveInfinity(due)) return TimeSpan.MaxValue;
        var seconds = due - engine.Time.RealtimeSinceStartup;
        return seconds <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Min(seconds, TimeSpan.MaxValue.TotalSeconds / 2));
    }

    private static void Rest(Stopwatch clock, TimeSpan until)
    {
        var left = until - clock.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }

    private void LogShown(string what)
    {
        using var self = Process.GetCurrentProcess();
        _log.LogInformation("{What} shown {Ms:F0} ms after the process started.", what, (DateTime.Now - self.StartTime).TotalMilliseconds);
    }

    private bool WriteScreenshot(string path)
    {
        try
        {
            var png = Renderer.CaptureScreen().ToPng();
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var temp = full + ".tmp";
            File.WriteAllBytes(temp, png);
            File.Move(temp, full, overwrite: true);
            _log.LogInformation("Screenshot written to {Path} ({Bytes} bytes).", full, png.Length);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.LogError("The screenshot could not be written to {Path}: {Message}", path, e.Message);
            return false;
        }
    }

    private void Close()
    {
        if (_closed) return;
        _closed = true;
        _window.Save();
        Renderer.Dispose();
        Raylib.CloseWindow();
        Interlocked.Exchange(ref _openHosts, 0);
    }

    public void Dispose() => Close();
}
