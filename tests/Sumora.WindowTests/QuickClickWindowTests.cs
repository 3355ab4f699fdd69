using System.Diagnostics;
using Sumora.Game.State;

namespace Sumora.WindowTests;

public class QuickClickWindowTests
{
    /// <summary>
    /// xdotool's click sends the press and the release at once, well within one frame, as a
    /// touchpad's tap-to-click does. The first launch shows the daily gift; its "Claim" button sits
    /// at (270, 602) of a 540 x 960 window.
    /// </summary>
    [Fact]
    public void A_click_shorter_than_a_frame_claims_the_daily_gift_in_the_real_window()
    {
        using var display = VirtualDisplay.Start();
        using var game = RunningGame.Start(display.Name, null);
        game.WaitFor("First frame");
        var window = display.Run("xdotool", "search", "--sync", "--name", "^Sumora$").Split('\n')[0].Trim();

        // The gift panel takes clicks once the menu has faded in; until then a click may fall on the fade.
        var clock = Stopwatch.StartNew();
        int clicks = 0;
        while (!Claimed(game) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            display.Run("xdotool", "mousemove", "--window", window, "270", "602", "click", "1");
            clicks++;
            for (int i = 0; i < 10 && !Claimed(game); i++) Thread.Sleep(50);
        }
        Assert.True(Claimed(game), $"{clicks} quick click(s) on \"Claim\" did nothing:\n{game.Output}");

        game.Signal(QuitSignalTests.SIGTERM);
        Assert.True(game.WaitForExit(10), game.Output);
        var saved = SaveFile.TryRead(game.SaveFile, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        Assert.Equal(9, saved?.numCoins);
    }

    private static bool Claimed(RunningGame game)
    {
        try { return File.Exists(game.PrefsFile) && File.ReadAllText(game.PrefsFile).Contains("DAILY_GIFT_LAST_RECEIVED_DATE"); }
        catch (IOException) { return false; }
    }
}
