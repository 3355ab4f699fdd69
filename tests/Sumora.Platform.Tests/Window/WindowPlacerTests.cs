/*
 * Checks where WindowPlacer.Place puts a remembered window, given the work areas of the connected
 * monitors. A usable place is kept or moved just far enough to fit its monitor, and a size too
 * large is cut to the work area. A place off every monitor, or a size below the minimum, gives way
 * to the default size centred on a monitor.
 */
using Sumora.Platform.Window;

namespace Sumora.Platform.Tests.Window;

public class WindowPlacerTests
{
    /// <summary>
    /// The minimum outranks the monitor: on one of 320 x 480 the window is still 360 x 640.
    /// </summary>
    private const int MinW = 360, MinH = 640;
    /// <summary>
    /// Centred in Left this gives x = (1920 - 540) / 2 = 690 and y = 40 + (1160 - 960) / 2 = 140.
    /// </summary>
    private static readonly (int, int) DefaultSize = (540, 960);
    // A 1920 x 1200 monitor with a 40-pixel panel along its top, and a 1280 x 1024 one to its right.
    private static readonly int[] Left = [0, 40, 1920, 1160];
    /// <summary>
    /// Meets Left at x = 1920: a window from 1800 to 2340 has 120 pixels on Left and 420 here, so
    /// it moves to 1920.
    /// </summary>
    private static readonly int[] Right = [1920, 0, 1280, 1024];

    // Rectangles as x, y, width, height: the rectangle type is the window's own.
    public static TheoryData<string, int[], int[][], int[]> Cases => new()
    {
        { "fits where it was", [100, 100, 540, 960], [Left, Right], [100, 100, 540, 960] },
        { "on the second monitor", [2000, 10, 600, 900], [Left, Right], [2000, 10, 600, 900] },
        { "its monitor is gone", [2000, 10, 600, 900], [Left], [690, 140, 540, 960] },
        { "off every monitor, above", [100, -5000, 540, 960], [Left, Right], [690, 140, 540, 960] },
        { "partly off the left edge", [-300, 100, 540, 960], [Left, Right], [0, 100, 540, 960] },
        { "partly under the panel", [100, 0, 540, 960], [Left], [100, 40, 540, 960] },
        { "hanging off the bottom right", [1700, 900, 540, 960], [Left], [1380, 240, 540, 960] },
        { "mostly on the second monitor", [1800, 100, 540, 700], [Left, Right], [1920, 100, 540, 700] },
        { "taller than its monitor", [2000, 0, 600, 1400], [Left, Right], [2000, 0, 600, 1024] },
        { "larger than its monitor both ways", [10, 10, 4000, 3000], [Left], [0, 40, 1920, 1160] },
        { "too small", [100, 100, 200, 300], [Left, Right], [690, 140, 540, 960] },
        { "monitor smaller than the smallest window", [0, 0, 540, 960], [[0, 0, 320, 480]], [0, 0, 360, 640] },
        { "default taller than the only monitor", [5000, 5000, 540, 960], [[0, 0, 1280, 720]], [370, 0, 540, 720] },
        { "no monitor known", [50, 60, 700, 800], [], [50, 60, 700, 800] },
        { "no monitor known and too small", [50, 60, 100, 100], [], [50, 60, 540, 960] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_window_is_put_back_onto_a_connected_monitor(string why, int[] stored, int[][] monitors, int[] expected)
    {
        // With no monitors the stored position is kept, and only a size too small is replaced.
        var placed = WindowPlacer.Place(Rect(stored), monitors.Select(Rect).ToList(), DefaultSize, MinW, MinH);
        Assert.True(Rect(expected) == placed, $"{why}: {placed}");
    }

    private static PixelRect Rect(int[] r) => new(r[0], r[1], r[2], r[3]);
}
