namespace Sumora.WindowTests;

public class QuickKeyWindowTests
{
    /// <summary>
    /// xdotool's key sends the press and the release at once, well within one frame, as a fast typist's
    /// tap can. On the first launch Esc takes the daily gift away, the next Esc asks whether to quit and
    /// Enter quits: three taps, each of which must count, so the game ends long before its frames run out.
    /// </summary>
    [Fact]
    public void Taps_shorter_than_a_frame_each_count_in_the_real_window()
    {
        using var display = VirtualDisplay.Start();
        using var game = RunningGame.Start(display.Name, null, "--exitAfterFrames", "3600");
        game.WaitFor("First frame");
        var window = display.Run("xdotool", "search", "--sync", "--name", "^Sumora$").Split('\n')[0].Trim();
        display.Run("xdotool", "windowfocus", "--sync", window);
        // The menu fades in first, and the keys wait for it.
        Thread.Sleep(1500);
        foreach (var key in new[] { "Escape", "Escape", "Return" })
        {
            display.Run("xdotool", "key", key);
            Thread.Sleep(300);
        }
        Assert.True(game.WaitForExit(15), $"Esc, Esc and Enter did not quit the game:\n{game.Output}");
        Assert.Equal(0, game.ExitCode);
        Assert.DoesNotContain("after 3600 frame", game.Output);
    }
}
