using System.Diagnostics;
using System.Globalization;

namespace Sumora.WindowTests;

public class ShownPictureTests
{
    /// <summary>
    /// The window shows the picture the game keeps off screen and draws again only where it
    /// changed: read back from the X server once the main menu is at rest, it matches the
    /// screenshot taken of the kept picture at its last frame, the right way up.
    /// </summary>
    [Fact]
    public void The_window_at_rest_shows_the_picture_the_game_drew()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("sumora-shown-").FullName, "shot.png");
        using var display = VirtualDisplay.Start();
        // Enough frames to come to rest and be read; the screenshot is taken of the last.
        using var game = RunningGame.Start(display.Name, LaterDay, "--exitAfterFrames", "480", "--screenshot", shot);
        game.WaitFor("The scene's first frame");
        var window = ulong.Parse(display.Run("xdotool", "search", "--sync", "--name", "^Sumora$").Split('\n')[0].Trim(), CultureInfo.InvariantCulture);

        // At rest once two reads a moment apart agree (the menu fades in first).
        (int Width, int Height, byte[] Rgb)? shown = null, before = null;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(300);
            shown = WindowPixels.Read(display.Name, window, 540, 960);
            Assert.True(shown != null, "The window's picture could not be read from the X server.");
            if (before is { } b && b.Rgb.AsSpan().SequenceEqual(shown.Value.Rgb)) break;
            before = shown;
        }
        Assert.True(before is { } last && last.Rgb.AsSpan().SequenceEqual(shown!.Value.Rgb), "The window never came to rest.");

        Assert.True(game.WaitForExit(60), game.Output);
        Assert.True(game.ExitCode == 0, game.Output);
        var kept = new Screenshot(shot);
        Directory.Delete(Path.GetDirectoryName(shot)!, true);
        Assert.Equal((540, 960), (kept.Width, kept.Height));

        var rgb = shown!.Value.Rgb;
        int differing = 0;
        for (int y = 0; y < 960; y++)
            for (int x = 0; x < 540; x++)
            {
                var (r, g, bl) = kept.At(x, y);
                var i = (y * 540 + x) * 3;
                if (Math.Abs(rgb[i] - r) > 8 || Math.Abs(rgb[i + 1] - g) > 8 || Math.Abs(rgb[i + 2] - bl) > 8) differing++;
            }
        Assert.True(differing < 540 * 960 / 200, $"{differing} of {540 * 960} pixels on the window differ from the kept picture.");
    }

    /// <summary>A data folder as on a later day: the daily gift taken, the update check done, so the menu opens with nothing over it.</summary>
    private static void LaterDay(string data)
    {
        var today = DateTime.Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "T00:00:00.0000000";
        var now = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{\"version\":1,\"strings\":{\"FIRST_LAUNCH_DATE\":\"" + today + "\",\"DAILY_GIFT_LAST_RECEIVED_DATE\":\"" + today
            + "\",\"LAST_UPDATE_CHECK\":\"" + now + "\"},\"ints\":{\"WELCOME_POP_UP_SEEN\":1}}");
    }
}
