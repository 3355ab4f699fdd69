using System.Diagnostics;

namespace Sumora.WindowTests;

/// <summary>
/// The game window as a desktop window, on an Xvfb of the test's own (1920 x 1200, no window
/// manager, so a window sits exactly where it asks to and its frame adds nothing): full screen by
/// the keyboard, and its place kept across starts.
/// </summary>
public class DesktopWindowTests
{
    private const int ScreenWidth = 1920, ScreenHeight = 1200;

    private static Action<string> Remembered(int x, int y, int width, int height, bool fullScreen) => data =>
        File.WriteAllText(Path.Combine(data, "window.json"),
            $"{{\"version\":1,\"x\":{x},\"y\":{y},\"width\":{width},\"height\":{height},\"fullScreen\":{(fullScreen ? "true" : "false")}}}");

    public static TheoryData<string, string[]> ToggleKeys => new()
    {
        { "F11", ["F11"] },
        { "Alt+Enter", ["alt", "Return"] },
    };

    [Theory]
    [MemberData(nameof(ToggleKeys))]
    public void The_key_switches_the_window_to_full_screen_and_back(string name, string[] press)
    {
        using var display = VirtualDisplay.Start();
        using var game = RunningGame.Start(display.Name, null);
        game.WaitFor("First frame");
        var window = FindWindow(display);
        var windowed = Geometry(display, window);
        Assert.Equal((540, 960), (windowed.Width, windowed.Height));

        Press(display, window, press);
        WaitForGeometry(display, window, (0, 0, ScreenWidth, ScreenHeight), $"{name} did not make the window full screen", game);
        Press(display, window, press);
        WaitForGeometry(display, window, windowed, $"{name} again did not give the window back", game);

        game.Signal(QuitSignalTests.SIGTERM);
        Assert.True(game.WaitForExit(10), game.Output);
        Assert.Contains($"\"width\":540,\"height\":960,\"fullScreen\":false", File.ReadAllText(game.WindowFile));
    }

    [Fact]
    public void A_restart_opens_the_window_where_it_was_and_in_full_screen_when_it_was()
    {
        using var display = VirtualDisplay.Start();
        var place = (X: 300, Y: 120, Width: 600, Height: 700);
        string data;
        using (var first = RunningGame.StartUnsized(display.Name, Remembered(place.X, place.Y, place.Width, place.Height, false)))
        {
            first.WaitFor("First frame");
            var window = FindWindow(display);
            WaitForGeometry(display, window, place, "The window did not open where it was last", first);

            Press(display, window, "F11");
            WaitForGeometry(display, window, (0, 0, ScreenWidth, ScreenHeight), "F11 did not make the window full screen", first);
            first.Signal(QuitSignalTests.SIGTERM);
            Assert.True(first.WaitForExit(10), first.Output);
            data = File.ReadAllText(first.WindowFile);
        }

        using var second = RunningGame.StartUnsized(display.Name, d => File.WriteAllText(Path.Combine(d, "window.json"), data));
        second.WaitFor("First frame");
        var again = FindWindow(display);
        WaitForGeometry(display, again, (0, 0, ScreenWidth, ScreenHeight), "The game closed in full screen did not open in full screen", second);
        Press(display, again, "F11");
        WaitForGeometry(display, again, place, "Leaving full screen did not give back the window it had", second);
    }

    public static TheoryData<string, int[], bool, int[]> Starts => new()
    {
        // what was remembered (x, y, width, height), whether the size is asked on the command line, where the window opens
        { "on a monitor that is gone", [2400, 100, 600, 700], false, [690, 120, 540, 960] },
        { "hanging off the bottom right", [1700, 900, 600, 700], false, [1320, 500, 600, 700] },
        { "a size option wins", [300, 120, 600, 700], true, [-1, -1, 540, 960] },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_window_opens_on_the_screen_whatever_was_remembered(string why, int[] remembered, bool sized, int[] expected)
    {
        using var display = VirtualDisplay.Start();
        var prepare = Remembered(remembered[0], remembered[1], remembered[2], remembered[3], false);
        using var game = sized ? RunningGame.Start(display.Name, prepare) : RunningGame.StartUnsized(display.Name, prepare);
        game.WaitFor("First frame");
        var window = FindWindow(display);
        // A size option leaves the position to the window system.
        var want = (X: expected[0], Y: expected[1], Width: expected[2], Height: expected[3]);
        if (want.X < 0)
        {
            var at = Geometry(display, window);
            want = want with { X = at.X, Y = at.Y };
        }
        WaitForGeometry(display, window, want, why, game);
    }

    /// <summary>
    /// The first launch shows the daily gift; its "Claim" button's centre is at (540, 1204) of the
    /// 1080 x 1920 canvas, which full screen on 1920 x 1200 draws 0.625 times as large from x = 622.5.
    /// </summary>
    [Fact]
    public void In_full_screen_a_click_lands_on_what_is_drawn_under_it()
    {
        using var display = VirtualDisplay.Start();
        using var game = RunningGame.Start(display.Name, null);
        game.WaitFor("First frame");
        var window = FindWindow(display);
        Press(display, window, "F11");
        WaitForGeometry(display, window, (0, 0, ScreenWidth, ScreenHeight), "F11 did not make the window full screen", game);

        // The panel takes clicks once the menu has faded in.
        var clock = Stopwatch.StartNew();
        while (!GiftClaimed(game) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            display.Run("xdotool", "mousemove", "960", "752", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            for (int i = 0; i < 10 && !GiftClaimed(game); i++) Thread.Sleep(50);
        }
        Assert.True(GiftClaimed(game), $"Clicks on \"Claim\" in full screen did nothing:\n{game.Output}");
    }

    private static bool GiftClaimed(RunningGame game)
    {
        try { return File.Exists(game.PrefsFile) && File.ReadAllText(game.PrefsFile).Contains("DAILY_GIFT_LAST_RECEIVED_DATE"); }
        catch (IOException) { return false; }
    }

    private static string FindWindow(VirtualDisplay display) =>
        display.Run("xdotool", "search", "--sync", "--name", "^Sumora$").Split('\n')[0].Trim();

    /// <summary>
    /// Taps the keys as one chord, pressed and let go at once, well within one frame: the window
    /// hears every press, not only the keys' state once a frame. The window is given the keyboard
    /// first: without a window manager the keyboard otherwise follows the pointer, which a window
    /// moved aside no longer has over it.
    /// </summary>
    private static void Press(VirtualDisplay display, string window, params string[] keys)
    {
        display.Run("xdotool", "windowfocus", "--sync", window);
        display.Run("xdotool", "key", "--delay", "0", string.Join('+', keys));
    }

    private static (int X, int Y, int Width, int Height) Geometry(VirtualDisplay display, string window)
    {
        var values = display.Run("xdotool", "getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('='))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1]));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    private static void WaitForGeometry(VirtualDisplay display, string window, (int X, int Y, int Width, int Height) expected, string failure, RunningGame game)
    {
        var clock = Stopwatch.StartNew();
        Assert.False(game.HasExited, $"{failure}: the game ended.\n{game.Output}");
        var seen = Geometry(display, window);
        while (seen != expected && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(50);
            Assert.False(game.HasExited, $"{failure}: the game ended.\n{game.Output}");
            seen = Geometry(display, window);
        }
        Assert.True(seen == expected, $"{failure}: the window is at {seen}, not {expected}.\n{game.Output}");
    }
}
