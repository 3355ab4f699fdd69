/*
 * Sends real Unix signals to a running game and checks that it ends in order with the player's
 * data kept. One test signals after the first frame and expects a new save file; the other signals
 * as soon as the window has opened and expects the existing save to keep its values. Both lay down
 * preferences through GiftTaken before the process starts, and read the save file only after it
 * has exited.
 */
using System.Diagnostics;
using Sumora.Game.State;
using Xunit.Abstractions;

namespace Sumora.WindowTests;

public class QuitSignalTests(ITestOutputHelper output)
{
    /// <summary>
    /// Linux signal numbers, handed unchanged to libc's kill by RunningGame.Signal.
    /// </summary>
    public const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    /// <summary>Stored preferences of a player who has had today's gift: nothing on the menu writes the save file by itself.</summary>
    internal static void GiftTaken(string data) =>
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{\"version\":1,\"strings\":{\"DAILY_GIFT_LAST_RECEIVED_DATE\":\"" + DateTime.Today.ToString("yyyy-MM-dd") + "T00:00:00.0000000\"},\"ints\":{}}");

    [Theory]
    [InlineData(SIGINT, "SIGINT", false)]
    [InlineData(SIGTERM, "SIGTERM", false)]
    [InlineData(SIGHUP, "SIGHUP", false)]
    [InlineData(SIGTERM, "SIGTERM", true)]
    public void A_signal_saves_the_player_closes_the_window_and_ends_the_game(int signal, string name, bool sharedBackend)
    {
        using var display = VirtualDisplay.Start();
        // With an address given, the waits and checks for the embedded backend are skipped below.
        string[] backend = sharedBackend ? ["--backendUrl", "http://127.0.0.1:9/"] : [];
        using var game = RunningGame.Start(display.Name, GiftTaken, backend);
        game.WaitFor("First frame");
        // The backend must be up before the signal, or its stop message could not be expected at
        // the end.
        if (!sharedBackend) game.WaitFor("Service addresses point at the embedded backend");
        // With no file here, one found after the exit proves that quitting wrote it.
        Assert.False(File.Exists(game.SaveFile), "The save file was written before the quit.");

        var clock = Stopwatch.StartNew();
        game.Signal(signal);
        // A true result also means the remaining output has been read, so the log checks below see
        // the last lines.
        var ended = game.WaitForExit(10);
        output.WriteLine($"{name}: the game ended {clock.ElapsedMilliseconds} ms after the signal.");

        Assert.True(ended, $"The game still ran 10 s after {name}:\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"Exit code {game.ExitCode}:\n{game.Output}");
        Assert.Contains($"{name} received", game.Output);
        Assert.Contains("Window closed", game.Output);
        Assert.True(File.Exists(game.SaveFile), $"The player was not saved on {name}:\n{game.Output}");
        Assert.NotNull(SaveFile.TryRead(game.SaveFile, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));
        if (!sharedBackend) Assert.Contains("The embedded backend stopped.", game.Output);
    }

    [Fact]
    public void A_signal_while_the_game_starts_keeps_the_saved_player()
    {
        using var display = VirtualDisplay.Start();
        using var game = RunningGame.Start(display.Name, data =>
        {
            GiftTaken(data);
            SaveFile.Write(SaveFile.PathIn(data), new PlayerData { numCoins = 42, numReveals = 3 }, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        });
        game.WaitFor("Window opened");
        game.Signal(SIGTERM);
        Assert.True(game.WaitForExit(10), game.Output);
        var saved = SaveFile.TryRead(game.SaveFile, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        // A missing or unreadable save gives nulls, which fail here just as changed numbers would.
        Assert.Equal((42, 3), (saved?.numCoins, saved?.numReveals));
    }
}
