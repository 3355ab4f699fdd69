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
    private readonly DesktopWindow _window;
    private bool _closed;

    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public int FrameRateCap { get; }

    /// <exception cref="InvalidOperationException">When another host is open.</exception>
    /// <exception cref="WindowUnavailableException">When no window can be opened here (no display, no OpenGL context); logged.</exception>
    public WindowHost(WindowOptions options, ILoggerFactory logging)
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

            // The first raylib call loads the library, so the search for GLFW looks at that one.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var glfw = RaylibGlfw.Find(out var missing);
            if (glfw == null)
                _log.LogInformation("The window is opened without checking for a display first, and mouse buttons are read once a frame: {Reason}.", missing);
            if (WindowProbe.Check(glfw) is { } problem)
            {
                _log.LogError("{Title} cannot open a window: {Reason}", title, problem);
                throw new WindowUnavailableException(problem);
            }

            // Without AlwaysRunWindow raylib blocks inside its event poll while the window is
            // minimised: the game would not hear that it was paused, nor finish background work.
            // The loop rests on its own instead (see Run).
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (options.VSync ? ConfigFlags.VSyncHint : 0);
            // Multisampling is a wish: GLFW opens the window with fewer samples where 4 are not offered.
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, title);
            if (!Raylib.IsWindowReady())
            {
                _log.LogError("{Title} cannot open a window: the window system refused it.", title);
                throw new WindowUnavailableException("the window system refused it");
            }

            Raylib.SetWindowMinSize(WindowOptions.MinWidth, WindowOptions.MinHeight);
            WindowIcon.Apply(options.Icons, _log);
            _window = new DesktopWindow(options.PlacementStore, glfw, _log);
            if (options.Placement is { } placement) _window.Restore(placement, (width, height));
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

    /// <summary>Opens the window, or logs why it cannot and gives null.</summary>
    public static WindowHost? TryOpen(WindowOptions options, ILoggerFactory logging)
    {
        try { return new WindowHost(options, logging); }
        catch (WindowUnavailableException) { return null; }
    }

    /// <summary>
    /// Runs frames until the window is asked to close, the game quits, one of
    /// <paramref name="signals"/> arrives, or <see cref="WindowOptions.ExitAfterFrames"/> is
    /// reached; then shuts the engine down and closes the window. 0 when all went well, 1 when a
    /// requested screenshot was not written.
    /// </summary>
    public int Run(Engine engine, QuitSignals? signals = null)
    {
        if (_closed) { _log.LogError("The window is already closed."); return 1; }
        if (!ReferenceEquals(engine.Renderer, Renderer))
            _log.LogWarning("The engine does not draw through this window's renderer; the window will stay empty.");

        int exitCode = 0, frame = 0;
        bool screenshotWritten = false;
        var clock = Stopwatch.StartNew();
        var previous = TimeSpan.Zero;
        try
        {
            while (!Raylib.WindowShouldClose() && !engine.App.QuitRequested && signals?.Requested != true)
            {
                bool minimised = Raylib.IsWindowMinimized();
                Renderer.Suspended = minimised;

                _window.Update();
                var now = clock.Elapsed;
                var delta = (float)(now - previous).TotalSeconds;
                previous = now;
                try { engine.Frame(delta); }
                catch (Exception e) { _log.LogError(e, "Frame {Frame} failed.", frame + 1); }
                frame++;

                bool last = (_options.ExitAfterFrames is int n && frame >= n) || engine.App.QuitRequested || signals?.Requested == true;
                if (_options.ScreenshotPath is { } path && !screenshotWritten
                    && (_options.ScreenshotAtFrame == frame || (_options.ScreenshotAtFrame == null && last)))
                {
                    screenshotWritten = true;
                    if (!WriteScreenshot(path)) exitCode = 1;
                }

                Renderer.Present();
                if (last) break;
                if (minimised) Thread.Sleep(MinimisedSleepMs);
            }

            if (_options.ScreenshotPath != null && !screenshotWritten)
            {
                _log.LogError("The screenshot was not taken: the window closed after {Frames} frame(s).", frame);
                exitCode = 1;
            }
        }
        finally
        {
            try { engine.Shutdown(); }
            catch (Exception e) { _log.LogError(e, "Shutting the engine down failed."); }
            Close();
        }
        _log.LogInformation("Window closed after {Frames} frame(s).", frame);
        return exitCode;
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
