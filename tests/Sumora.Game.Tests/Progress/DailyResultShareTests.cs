/*
 * Plays a day's challenge to its game-over card and shares the result from there, checking the
 * text, the picture file and the state of the card. PlayTheDay leads from home through one solved
 * question to the card and returns the DailyResult component with the recorded run. The sharing
 * test decodes the written picture and compares it with the card's layout on screen; the failure
 * test blocks the write instead. Each test gets its own harness, set up in the constructor and
 * released in Dispose.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Sumora.Game.Play;
using Sumora.Game.Progress;
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform;
using Sumora.Platform.Rendering;
using Sumora.Platform.Share;

namespace Sumora.Game.Tests.Progress;

// The day's result offered through the share sheet from the game-over card, in a headless game that paints its fills.
public sealed class DailyResultShareTests : IDisposable
{
    /// <summary>
    /// The run history takes this as the present, so the day played is fixed whatever the real
    /// date.
    /// </summary>
    private static readonly DateTimeOffset Morning = new(2025, 3, 14, 10, 0, 0, TimeSpan.Zero);
    private readonly GameHarness _h = new();

    /// <summary>
    /// The gift and welcome preferences are set before home opens, since the tests go straight on
    /// to click the daily card. The gift is stored under the real current date, not under Morning.
    /// Painting fills is switched on because the picture's pixels are compared later.
    /// </summary>
    public DailyResultShareTests()
    {
        PrefDates.StoreDate(_h.Preferences, GameController.DailyGiftReceivedKey, PrefDates.Today);
        _h.Preferences.SetInt(GameController.welcomePopupKey, 1);
        RunHistory.Open(_h.Engine, new ListLogger(), new FixedClock(Morning));
        _h.Driver.Renderer.Resize(new Vector2(270, 480));
        _h.Driver.Renderer.PaintsFills = true;
    }

    public void Dispose() => _h.Dispose();

    private string Picture => Path.Combine(_h.Driver.App.CacheFolder, DailyResult.PictureFile);

    /// <summary>The day's first try, one question solved and the rest left, ended at its game-over card.</summary>
    private (DailyResult Result, RunRecord Day) PlayTheDay()
    {
        _h.OpenHome();
        // The history loads in the background, and whether the day was already tried is known only
        // after that.
        Assert.True(RunHistory.Of(_h.Engine)!.WaitUntilLoaded(TimeSpan.FromSeconds(10)));
        _h.Click("Daily challenge");
        _h.Driver.Step(2);
        _h.Click("Play button");
        _h.WaitForScene("Gameplay");
        var gp = _h.Engine.FindAll<Gameplay>().Single();
        _h.WaitForQuestion(gp);
        _h.Solve();
        Assert.True(_h.Driver.StepUntil(() => gp.justAnswered, 10), "The answer was not accepted.");
        // Waits until the answered state has passed, so that the run ends on an open question and
        // not in the middle of an answer.
        Assert.True(_h.Driver.StepUntil(() => !gp.justAnswered, 200));
        // Ends the run early, which leaves the remaining questions as missed marks.
        gp.EndGame();
        _h.Driver.StepSeconds(0.5);
        var day = RunHistory.Of(_h.Engine)!.Summary!.DailyResult(DateOnly.FromDateTime(Morning.UtcDateTime), GameController.NumbersMode);
        Assert.NotNull(day);
        return (_h.Engine.FindAll<DailyResult>().Single(), day);
    }

    /// <summary>
    /// Drops every fourth byte, the alpha: i moves by 4 through the source while j moves by 3
    /// through the target.
    /// </summary>
    private static RgbImage Decode(byte[] png)
    {
        var t = Texture.Decode(png)!;
        var rgb = new byte[t.Width * t.Height * 3];
        for (int i = 0, j = 0; i < t.Rgba.Length; i += 4, j += 3) { rgb[j] = t.Rgba[i]; rgb[j + 1] = t.Rgba[i + 1]; rgb[j + 2] = t.Rgba[i + 2]; }
        return new RgbImage(t.Width, t.Height, rgb);
    }

    private Vector2 Screen(Vector2 world) => _h.Engine.Camera.WorldToScreen(world);

    [Fact]
    public void The_share_sheet_gets_the_shared_text_and_a_picture_of_the_lines_and_marks_only()
    {
        var (result, day) = PlayTheDay();
        var sheet = DesktopShareSheet.For(_h.Engine);
        // Checked before the click, so that the open sheet below is known to come from it.
        Assert.False(sheet.IsOpen);

        _h.Click("Share result button");
        _h.Driver.Step(2);

        var panel = sheet.Panel!;
        Assert.Equal((Picture, DailyResult.Subject, DailyShare.Text(day)), (panel.FilePath, panel.Subject, panel.Text));
        Assert.True(_h.Engine.GameCovered);

        // The picture is the share box from its top to above its controls: the marks in their
        // colours, and neither the controls nor anything of the play scene around the card.
        var picture = Decode(File.ReadAllBytes(Picture));
        var box = result.shareBox!.Transform.WorldRect;
        // The box's top left corner on screen is pixel (0, 0) of the picture; sizes and mark
        // positions below are measured from it.
        var origin = Screen(new Vector2(box.Left, box.Top));
        var width = Screen(new Vector2(box.Right, box.Top)).X - origin.X;
        var controlsTop = Screen(new Vector2(0, result.controls!.Transform.WorldRect.Top)).Y;
        // One pixel either way allows for rounding from world units to whole pixels.
        Assert.InRange(picture.Width, width - 1, width + 1);
        Assert.InRange(picture.Height, 1, controlsTop - origin.Y);
        var marks = DailyShare.Marks(day);
        // Makes sure the loop meets a missed mark as well as the solved one, so more than one
        // colour is compared.
        Assert.Contains(DailyMark.Missed, marks);
        for (var i = 0; i < marks.Count; i++)
        {
            var at = Screen(result.marks[i].GameObject.Transform.WorldRect.Center) - origin;
            Assert.Equal(DailyResult.MarkColour(marks[i]), picture[(int)at.X, (int)at.Y]);
        }
        // A bottom row of plain paper colour shows that the cut falls above the controls.
        for (var x = 0; x < picture.Width; x++)
            Assert.Equal(Look.Paper, picture[x, picture.Height - 1]);

        // Closing the sheet leaves the card as it was, ready to share again.
        panel.Close();
        Assert.False(_h.Engine.GameCovered);
        Assert.True(result.controls.ActiveSelf);
        // The picture must be the only file in the cache folder, so no temporary file may stay
        // behind.
        Assert.Equal([DailyResult.PictureFile], Directory.GetFiles(_h.Driver.App.CacheFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_logged_and_said_and_no_sheet_opens()
    {
        var (result, _) = PlayTheDay();
        // A folder in the place of the temporary file makes the write fail, because the picture is
        // first written under that name.
        Directory.CreateDirectory(Picture + ".tmp");

        _h.Click("Share result button");
        _h.Driver.Step(2);

        Assert.False(DesktopShareSheet.For(_h.Engine).IsOpen);
        // Nothing may appear under the final name when the write fails.
        Assert.False(File.Exists(Picture));
        Assert.Contains(_h.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(DailyResult.PictureFile));
        Assert.True(result.failureNotice!.GameObject.ActiveSelf);
        Assert.Equal(DailyResult.NotSavedText, result.failureNotice.text!.Text);
    }
}
