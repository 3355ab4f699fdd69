using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
///
/// raylib keeps only each key's state once a frame, so a key pressed and let go within one slow
/// frame (a large full-screen frame on a software renderer) would be missed. Where GLFW's functions
/// can be reached, a key callback hears every press with the modifiers held at that moment, and
/// hands each event on to raylib's own callback.
/// Only the thread that opened the window may call into this class.
/// </summary>
internal sealed unsafe class DesktopWindow
{
    private const int SettleFrames = 3;
    private const int GlfwModAlt = 0x0004;
    // Events arrive during raylib's event poll on the main thread; Update reads them on the same thread.
    private static int _heardToggles;
    private static nint _chainedKeys;

    private readonly WindowPlacementStore? _store;
    private readonly RaylibGlfw? _glfw;
    private readonly ILogger _log;
    private readonly bool _hearsKeys;
    private PixelRect _windowed;
    private int _settling;

    public DesktopWindow(WindowPlacementStore? store, RaylibGlfw? glfw, ILogger log)
    {
        _store = store;
        _glfw = glfw;
        _log = log;
        _windowed = Current();
        _hearsKeys = HookKeys(glfw);
    }

    private static bool HookKeys(RaylibGlfw? glfw)
    {
        _heardToggles = 0;
        var window = (nint)Raylib.GetWindowHandle();
        if (glfw == null || window == 0 || glfw.RaylibWindow() != window) return false;
        var ours = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
        if (!glfw.TrySetKeyCallback(window, ours, out var previous)) return false;
        if (previous == 0 || previous == ours)
        {
            // raylib had no callback of its own there: put back what was, and read the state.
            glfw.TrySetKeyCallback(window, previous, out _);
            return false;
        }
        _chainedKeys = previous;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        var chained = _chainedKeys;
        if (chained != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)chained)(window, key, scancode, action, mods);
        if (action != RaylibGlfw.Press) return;
        if (key == (int)KeyboardKey.F11
            || ((key == (int)KeyboardKey.Enter || key == (int)KeyboardKey.KpEnter) && (mods & GlfwModAlt) != 0))
            _heardToggles++;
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

        int toggles;
        if (_hearsKeys)
        {
            toggles = _heardToggles;
            _heardToggles = 0;
        }
        else
        {
            toggles = Raylib.IsKeyPressed(KeyboardKey.F11)
                || (AltHeld && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))) ? 1 : 0;
        }
        // Two presses in one frame cancel out.
        if (toggles % 2 == 0) return false;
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
