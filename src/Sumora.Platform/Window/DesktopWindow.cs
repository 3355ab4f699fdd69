using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Sumora.Platform.Window;

/// <summary>
/// The window as a desktop window: F11 and Alt+Enter switch it between a window and borderless
/// full screen on the monitor it is on, and its place is remembered across starts
/// (<see cref="WindowPlacementStore"/>) and put back on a monitor that is still there
/// (<see cref="WindowPlacer"/>).
///
/// The rectangle remembered is the window's last one as a window, so a game closed in full screen
/// comes back full screen and leaves it for the window it had. The window system answers a switch
/// a frame or two later, so the rectangle is not read for a few frames after one.
/// Only the thread that opened the window may call into this class.
/// </summary>
internal sealed class DesktopWindow
{
    private const int SettleFrames = 3;

    private readonly WindowPlacementStore? _store;
    private readonly RaylibGlfw? _glfw;
    private readonly ILogger _log;
    private PixelRect _windowed;
    private int _settling;

    public DesktopWindow(WindowPlacementStore? store, RaylibGlfw? glfw, ILogger log)
    {
        _store = store;
        _glfw = glfw;
        _log = log;
        _windowed = Current();
    }

    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Alt+Enter belongs to the window, so the game is not handed the Enter of it.</summary>
    public static bool AltHeld => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    /// <summary>Puts the window where <paramref name="remembered"/> says, moved onto a monitor that is connected now.</summary>
    public void Restore(WindowPlacement remembered, (int Width, int Height) defaultSize)
    {
        var stored = new PixelRect(remembered.X, remembered.Y, remembered.Width, remembered.Height);
        var areas = WorkAreas();
        var place = WindowPlacer.Place(stored, areas, defaultSize, WindowOptions.MinWidth, WindowOptions.MinHeight);
        if (place != stored)
            _log.LogInformation("The remembered window {Stored} does not fit the monitors now ({Areas}); it opens at {Place}.",
                stored, string.Join(", ", areas), place);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        _windowed = place;
        if (remembered.FullScreen) Switch();
    }

    /// <summary>Called once a frame before the engine's frame; true when the window switched, so that frame must be drawn.</summary>
    public bool Update()
    {
        if (_settling > 0) _settling--;
        else if (!IsFullScreen && !Raylib.IsWindowMinimized()) _windowed = Current();

        bool toggle = Raylib.IsKeyPressed(KeyboardKey.F11)
            || (AltHeld && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));
        if (!toggle) return false;
        Switch();
        return true;
    }

    /// <summary>Writes where the window is, for the next start.</summary>
    public void Save() =>
        _store?.Save(new WindowPlacement(_windowed.X, _windowed.Y, _windowed.Width, _windowed.Height, IsFullScreen));

    private void Switch()
    {
        Raylib.ToggleBorderlessWindowed();
        _settling = SettleFrames;
        _log.LogInformation(IsFullScreen ? "Full screen on." : "Full screen off.");
    }

    private static PixelRect Current()
    {
        var position = Raylib.GetWindowPosition();
        return new PixelRect((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private List<PixelRect> WorkAreas()
    {
        if (_glfw?.MonitorWorkAreas() is { Count: > 0 } areas) return areas;
        var monitors = new List<PixelRect>();
        for (int i = 0, n = Raylib.GetMonitorCount(); i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) monitors.Add(new PixelRect((int)at.X, (int)at.Y, w, h));
        }
        return monitors;
    }
}
