/*
 * Starts the game where no window can open and checks how it gives up: with exit code 2, the
 * reason in both output and log, and neither a backend database nor a save file. The theory turns
 * each case into a display name or null for RunningGame, waits for the process to end, then reads
 * what it printed and left in its data folder.
 */
namespace Sumora.WindowTests;

public class NoDisplayTests
{
    public enum Surroundings { NoDisplaySet, DisplayNotRunning, DisplayWithoutOpenGl }

    [Theory]
    [InlineData(Surroundings.NoDisplaySet, "no display found (DISPLAY is not set)")]
    [InlineData(Surroundings.DisplayNotRunning, "could not be reached")]
    [InlineData(Surroundings.DisplayWithoutOpenGl, "the display has no OpenGL support")]
    public void Without_a_window_the_game_says_why_starts_no_backend_and_ends_without_saving(Surroundings where, string reason)
    {
        // Only this case needs a live server, an Xvfb with GLX switched off. Declared before the
        // game, it is disposed after it.
        using var server = where == Surroundings.DisplayWithoutOpenGl ? VirtualDisplay.Start("-extension", "GLX") : null;
        var display = where switch
        {
            Surroundings.NoDisplaySet => null,
            Surroundings.DisplayNotRunning => UnusedDisplay(),
            _ => server!.Name,
        };
        using var game = RunningGame.Start(display, null);
        Assert.True(game.WaitForExit(60), $"The game did not end without a window:\n{game.Output}");

        Assert.True(game.ExitCode == 2, $"Exit code {game.ExitCode}:\n{game.Output}");
        Assert.Contains("Sumora cannot open a window: ", game.Output);
        Assert.Contains(reason, game.Output);
        // The backend starts only once the window shows its first frame.
        Assert.DoesNotContain("Embedded backend answered", game.Output);
        Assert.False(File.Exists(Path.Combine(game.DataDir, "data", "backend.db")), "The backend's database was made.");
        Assert.False(File.Exists(game.SaveFile), "A save file was written.");
        var log = string.Concat(Directory.GetFiles(Path.Combine(game.DataDir, "data", "logs")).Select(File.ReadAllText));
        Assert.Contains("Sumora cannot open a window", log);
    }

    /// <summary>A display number no X server listens on here.</summary>
    private static string UnusedDisplay()
    {
        // Either file marks a number as taken: if only /tmp/.X7391-lock exists, the result is
        // ":7392".
        for (int n = 7391; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
    }
}
