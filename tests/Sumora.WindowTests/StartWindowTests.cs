/*
 * Runs the game for a fixed number of frames and judges the screenshot taken of its window. Each
 * test picks a window size and stored preferences, checks the exit code, then measures what share
 * of a region lies near an expected colour. Regions are fractions of the image, so they have to
 * follow the layout when it moves. GiftTaken decides whether the menu is bare or covered by the
 * daily gift.
 */
namespace Sumora.WindowTests;

public class StartWindowTests
{
    /// <summary>
    /// The colours below must match what the light theme draws; Share allows 12 per channel unless
    /// told otherwise.
    /// </summary>
    private static readonly (int, int, int) Paper = (0xFA, 0xF6, 0xEE);
    private static readonly (int, int, int) Ink = (0x28, 0x28, 0x46);
    private static readonly (int, int, int) NumberTile = (0xFF, 0xB7, 0x4D);
    private static readonly (int, int, int) SignTile = (0x4D, 0xB6, 0xAC);

    /// <summary>Stored preferences of a player who has had today's gift, so the menu shows without its panel.</summary>
    private static void GiftTaken(string data) =>
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{\"version\":1,\"strings\":{\"DAILY_GIFT_LAST_RECEIVED_DATE\":\"" + DateTime.Today.ToString("yyyy-MM-dd") + "T00:00:00.0000000\"},\"ints\":{}}");

    [Fact]
    public void The_game_opens_its_window_on_the_main_menu()
    {
        var run = GameWindow.Run(540, 960, frames: 45, GiftTaken);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Scene 'Home' loaded", run.Output);
        Assert.DoesNotContain("failed in", run.Output);
        var shot = new Screenshot(run.ScreenshotPath);
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        // Paper with white cards on it, the title's ink near the top, and the two ranked runs in their modes' colours.
        Assert.True(shot.Share(0, 0, 1, 1, Paper) > 0.3, "The window is not drawn on the paper background.");
        // No pixel counts twice: paper's blue of 238 plus 12 reaches 250, while white within 3
        // starts at 252.
        Assert.True(shot.Share(0, 0, 1, 1, Paper) + shot.Share(0, 0, 1, 1, (255, 255, 255), 3) > 0.6, "The window is not mostly paper and cards.");
        // Text covers little of its box, so 8% is enough; the tolerance of 30 accepts pixels up to
        // (70, 70, 100).
        Assert.True(shot.Share(0.2, 0.12, 0.8, 0.21, Ink, 30) > 0.08, "No title near the top.");
        // In pixels this is x 54 to 486 and y 393 to 480; label and gaps may take up to half of
        // it.
        Assert.True(shot.Share(0.1, 0.41, 0.9, 0.5, NumberTile, 10) > 0.5, "No Missing Numbers button.");
        Assert.True(shot.Share(0.1, 0.53, 0.9, 0.62, SignTile, 10) > 0.5, "No Missing Signs button.");
    }

    [Fact]
    public void A_first_launch_shows_the_daily_gift_over_the_dimmed_menu()
    {
        // No preferences are laid down, so no gift is recorded as taken and its panel opens.
        var run = GameWindow.Run(540, 960, frames: 45);
        Assert.True(run.ExitCode == 0, run.Output);
        var shot = new Screenshot(run.ScreenshotPath);
        // A tolerance of 3 keeps even slightly darkened paper from counting as paper.
        Assert.True(shot.Share(0, 0, 1, 0.25, Paper, 3) < 0.05, "The menu behind the gift is not dimmed.");
        Assert.True(shot.Share(0.15, 0.35, 0.85, 0.6, (255, 255, 255), 3) > 0.3, "No gift card in the middle.");
    }

    [Fact]
    public void A_landscape_window_shows_the_portrait_canvas_at_full_height_on_paper_from_edge_to_edge()
    {
        var run = GameWindow.Run(1280, 720, frames: 45, GiftTaken);
        Assert.True(run.ExitCode == 0, run.Output);
        var shot = new Screenshot(run.ScreenshotPath);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The canvas (1080 x 1920 scaled to 405 x 720) sits in the middle; beside it the window is paper, not bands.
        Assert.True(shot.Share(0, 0, 0.3, 1, Paper, 3) > 0.98, "The window left of the canvas is not paper.");
        // The canvas spans about x 437 to 842, so this region, from about x 896, lies wholly
        // outside it.
        Assert.True(shot.Share(0.7, 0, 1, 1, Paper, 3) > 0.98, "The window right of the canvas is not paper.");
        Assert.True(shot.Share(0.38, 0.41, 0.62, 0.5, NumberTile, 10) > 0.6, "The menu is not drawn in the middle of the window.");
        // This strip, x 396 to 428, ends just left of the canvas, so a menu stretched wider would
        // colour it.
        Assert.True(shot.Share(0.31, 0.41, 0.335, 0.5, NumberTile, 10) < 0.05, "The menu is wider than a canvas of the window's height.");
        // Rows 651 to 684 of 720: a canvas not fitted to the window's height would put other
        // content here.
        Assert.True(shot.Share(0.36, 0.905, 0.49, 0.95, (255, 255, 255), 3) > 0.5, "The menu's last row of buttons is not at the window's foot.");
    }

    [Fact]
    public void In_a_landscape_window_the_dim_behind_a_panel_covers_the_whole_window()
    {
        var run = GameWindow.Run(1280, 720, frames: 45);
        Assert.True(run.ExitCode == 0, run.Output);
        var shot = new Screenshot(run.ScreenshotPath);
        // This also guards the sample below: were nothing dimmed, the sides would match it just as
        // well.
        Assert.True(shot.Share(0, 0, 1, 1, Paper, 3) < 0.01, "Paper shows undimmed around the daily gift.");
        // The canvas's own dimmed paper, in its margin left of the menu's buttons (the canvas starts at x = 437).
        var dimmedPaper = shot.At(450, 400);
        // Comparing with a sampled pixel leaves the strength of the dim open but requires it to be
        // the same on both sides of the canvas edge.
        Assert.True(shot.Share(0, 0, 0.3, 1, dimmedPaper, 2) > 0.98, $"The window beside the canvas is not the canvas's dimmed paper {dimmedPaper}.");
        Assert.True(shot.Share(0.7, 0, 1, 1, dimmedPaper, 2) > 0.98, $"The window right of the canvas is not the canvas's dimmed paper {dimmedPaper}.");
    }

    [Fact]
    public void The_play_scene_opens_by_the_development_option_and_lays_out_its_tiles()
    {
        // The welcome pop-up was closed in an earlier run, so the countdown runs and the question shows.
        var run = GameWindow.Run(540, 960, frames: 240,
            data => File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"strings\":{},\"ints\":{\"WELCOME_POP_UP_SEEN\":1}}"),
            "--scene", "Gameplay", "--mode", "signs", "--level", "7", "--practice", "true");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Scene 'Gameplay' loaded", run.Output);
        Assert.DoesNotContain("failed in", run.Output);
        var shot = new Screenshot(run.ScreenshotPath);
        // Gaps between tiles and the signs on them lower the share, so 30% is asked for.
        Assert.True(shot.Share(0.15, 0.53, 0.85, 0.86, SignTile, 10) > 0.3, "The sixteen sign tiles are not on their table.");
        // The slot colour is close to paper, so the tolerance must stay small: blue is 221 against
        // 238, a gap of 17, well over 6. The 2% asked for is about 830 pixels of this band.
        Assert.True(shot.Share(0.0, 0.42, 1.0, 0.5, (0xF1, 0xEB, 0xDD), 6) > 0.02, "No empty slots in the expression row.");
    }
}
