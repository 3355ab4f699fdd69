using System.Text.RegularExpressions;

namespace Sumora.WindowTests;

/// <summary>
/// A ranked run played in the real window: the game answers its own questions through the pointer
/// (--autoplay), so every answer drops tiles into slots and pops the answer card in, with the
/// text of the card growing and shrinking from frame to frame.
/// </summary>
public class PlayLoopWindowTests
{
    // The window runs are drawn in the light theme.
    private static readonly (int, int, int) Success =
        (Sumora.Game.Scenes.LookTheme.Light.Success.R, Sumora.Game.Scenes.LookTheme.Light.Success.G, Sumora.Game.Scenes.LookTheme.Light.Success.B);

    [Fact]
    public void Correct_answers_in_a_ranked_run_pop_their_card_in_without_a_font_for_every_size()
    {
        const int answers = 3;
        var run = GameWindow.Run(540, 960, frames: 1500,
            data => File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"strings\":{},\"ints\":{\"WELCOME_POP_UP_SEEN\":1}}"),
            "--scene", "Gameplay", "--mode", "numbers", "--practice", "false", "--autoplay", answers.ToString());

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains($"Autoplay answered {answers} question(s).", run.Output);
        Assert.DoesNotContain("was not accepted", run.Output);
        Assert.DoesNotContain("failed in", run.Output);

        // The card's text passes through many sizes; they are drawn from far fewer fonts.
        var fonts = Regex.Match(run.Output, @"(\d+) font atlas\(es\) were rasterised for (\d+) drawn text size\(s\)");
        Assert.True(fonts.Success, "The window did not report its fonts at closing.\n" + run.Output);
        int rasterised = int.Parse(fonts.Groups[1].Value), sizes = int.Parse(fonts.Groups[2].Value);
        Assert.True(rasterised < sizes, $"{rasterised} fonts were rasterised for {sizes} drawn sizes.");

        // The game quits the frame after the last answer was accepted: its card is popping in.
        var shot = new Screenshot(run.ScreenshotPath);
        Assert.True(shot.Share(0.36, 0.35, 0.64, 0.41, Success, 10) > 0.4, "No answer card in the middle.");
    }
}
