/*
 * Drives the share sheet as a player would and checks what reaches the helper programs, the
 * clipboard and the disk. Open and OpenWith add the wanted fakes, build the tools around a home
 * folder below the fakes' root, share the picture and step a frame before handing out the panel.
 * Press clicks a button and then lets Settle run frames until the panel is no longer busy, so
 * Status may be read only after it. xUnit builds the class anew for each test, so the driver, log
 * and close counter start fresh.
 */
using System.Runtime.Versioning;
using Sumora.Platform.App;
using Sumora.Platform.Headless;
using Sumora.Platform.Input;
using Sumora.Platform.Share;
using Sumora.Platform.Storage;
using Sumora.Platform.Tests.Storage;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Tests.Share;

// The desktop's share sheet in a headless engine, its helpers fakes on PATH.
[UnsupportedOSPlatform("windows")]
public sealed class ShareSheetTests : IDisposable
{
    private const string Subject = "My Sumora Scorecard";
    private const string Text = "Here's the link to the Game here: https://store.example/?id=app.sumora.test";
    private readonly FakePrograms _fakes = new();
    private readonly HeadlessDriver _d = new();
    private readonly LogCapture _log = new();
    private readonly string _home, _picture;
    /// <summary>
    /// Sum of the close callbacks. The sheets opened by OpenWith add 1 and the replacing one adds
    /// 10, so the total tells which of them ran and how often.
    /// </summary>
    private int _closed;

    public ShareSheetTests()
    {
        _home = Directory.CreateDirectory(Path.Combine(_fakes.Root, "home")).FullName;
        _picture = Path.Combine(_d.App.CacheFolder, "sharedImage.png");
        // Three bytes for each of 16 by 9 pixels. The preview test relies on this ratio.
        File.WriteAllBytes(_picture, new Sumora.Platform.Rendering.RgbImage(16, 9, new byte[16 * 9 * 3]).ToPng());
    }

    public void Dispose()
    {
        _d.Dispose();
        _fakes.Dispose();
    }

    private ShareSheetPanel Open(params string[] helpers) => OpenWith(Text, helpers);

    private ShareSheetPanel OpenWith(string text, params string[] helpers)
    {
        foreach (var h in helpers) _fakes.Add(h);
        var environment = _fakes.Environment(("DISPLAY", ":99"));
        var shell = new DesktopAppShell(AppPaths.UnderRoot(Path.Combine(_fakes.Root, "app")), new Settings(), _log, environment: environment);
        var sheet = DesktopShareSheet.For(_d.Engine);
        // The saved picture's name carries the date and time, so a fixed clock makes it
        // predictable.
        sheet.Tools = new DesktopShareTools(shell, DesktopOs.Linux, environment, _home, _log) { Clock = () => new DateTime(2025, 3, 5, 9, 0, 0) };
        sheet.Share(_picture, Subject, text, () => _closed++);
        _d.Step();
        return sheet.Panel!;
    }

    /// <summary>Frames until the sheet's helper has answered: real time passes for the worker, not the engine's clock.</summary>
    private void Settle(ShareSheetPanel panel)
    {
        // The limit is wall-clock time because the helper runs outside the engine's clock. The
        // short sleep in the loop leaves the worker time to finish.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (panel.Busy && DateTime.UtcNow < until) { _d.Step(); Thread.Sleep(1); }
        Assert.False(panel.Busy, "The helper did not answer.");
    }

    private void Press(ShareSheetPanel panel, Button b)
    {
        _d.Click(b.GameObject);
        Settle(panel);
    }

    [Fact]
    public void The_sheet_shows_what_it_was_handed_and_says_what_this_computer_cannot_do()
    {
        // No helpers are added, so the buttons that need xclip or xdg-open are off, while copying
        // text and saving need neither and stay on.
        var panel = Open();

        Assert.Equal((_picture, Subject, Text), (panel.FilePath, panel.Subject, panel.Text));
        Assert.Contains("copying the picture (xclip is not installed)", panel.Unavailable);
        Assert.Contains("opening the folder and e-mail", panel.Unavailable);
        Assert.False(panel.CopyPictureButton.Interactable);
        Assert.False(panel.OpenFolderButton.Interactable);
        Assert.False(panel.MailButton.Interactable);
        Assert.True(panel.CopyTextButton.Interactable);
        Assert.True(panel.SaveButton.Interactable);
        Assert.True(_d.Engine.GameCovered);
        // A landscape window's picture keeps its shape in the portrait frame.
        Assert.True(SpinWait.SpinUntil(() => { _d.Step(); return panel.Preview.Texture != null; }, TimeSpan.FromSeconds(10)));
        // The size is read only after the texture has arrived, since the wait above may take
        // several frames.
        var size = panel.Preview.Transform.WorldRect.Size;
        Assert.Equal(16f / 9f, size.X / size.Y, 3);
    }

    [Fact]
    public void Marks_the_face_cannot_draw_are_left_out_of_the_shown_text_and_kept_in_the_copied_one()
    {
        // The middle dots can be drawn and stay. The last line holds nothing but coloured squares,
        // so it disappears together with its line break.
        const string day = "Daily \u00B7 Missing Signs\n2025-03-05 \u00B7 420 points\n\U0001F7E9\U0001F7E8\u2B1B\U0001F7E7";
        var panel = OpenWith(day);

        Assert.Equal("Daily \u00B7 Missing Signs\n2025-03-05 \u00B7 420 points", panel.ShownText);
        Press(panel, panel.CopyTextButton);
        Assert.Equal(day, _d.Input.Clipboard);
    }

    [Fact]
    public void With_every_helper_there_each_action_reaches_its_program_and_says_how_it_went()
    {
        var panel = Open("xclip", "xdg-open");
        // An empty text means that nothing is missing on this computer.
        Assert.Equal("", panel.Unavailable);

        Press(panel, panel.CopyPictureButton);
        Assert.Equal("Picture copied. Paste it into a chat or a document.", panel.Status);
        Assert.Equal(["-selection", "clipboard", "-t", "image/png", "-i", _picture], _fakes.Arguments("xclip"));

        Press(panel, panel.CopyTextButton);
        Assert.Equal(Text, _d.Input.Clipboard);
        Assert.Equal(ShareSheetPanel.CopiedText, panel.Status);

        // Opening the folder first saves the picture, so the folder holds it.
        Press(panel, panel.OpenFolderButton);
        var saved = Path.Combine(_home, "Pictures", "Sumora scorecard 2025-03-05 09.00.00.png");
        Assert.Equal(saved, panel.SavedPath);
        Assert.True(File.Exists(saved));
        Assert.Equal("Saved to ~/Pictures/Sumora scorecard 2025-03-05 09.00.00.png. Opened ~/Pictures.", panel.Status);
        // The panel can be idle before the opened program has left its record, so the test waits
        // for the record itself.
        Assert.True(SpinWait.SpinUntil(() => _fakes.Ran("xdg-open"), TimeSpan.FromSeconds(10)));
        Assert.Equal([Path.Combine(_home, "Pictures")], _fakes.Arguments("xdg-open"));

        // Without this the record of the folder opening would satisfy the next wait at once, and
        // the mail check would read the folder's path.
        File.Delete(Path.Combine(_fakes.Root, "xdg-open.args"));
        Press(panel, panel.MailButton);
        Assert.True(SpinWait.SpinUntil(() => _fakes.Ran("xdg-open"), TimeSpan.FromSeconds(10)));
        Assert.StartsWith("mailto:?subject=My%20Sumora%20Scorecard&body=Here%27s%20the%20link", Assert.Single(_fakes.Arguments("xdg-open")));
    }

    [Fact]
    public void A_failing_helper_is_shown_on_the_sheet_and_the_buttons_come_back()
    {
        // The script stands in for xclip, writing to standard error and ending with code 1. Open
        // is then called without helpers so that this fake stays in place.
        _fakes.Add("xclip", "echo 'Error: target STRING not available' >&2\nexit 1");
        var panel = Open();

        Press(panel, panel.CopyPictureButton);

        Assert.Contains("The picture could not be copied: xclip ended with code 1: Error: target STRING not available", panel.Status);
        Assert.True(panel.CopyPictureButton.Interactable);
        Assert.Contains(_log.Warnings, w => w.Contains("code 1"));
    }

    [Fact]
    public void Esc_closes_the_sheet_once_and_a_second_share_replaces_an_open_one()
    {
        var first = Open();
        DesktopShareSheet.For(_d.Engine).Share(_picture, "Second", "Text", () => _closed += 10);
        _d.Step();
        Assert.True(first.IsDestroyed);
        // Replacing the sheet has run the first callback, and the second one has not yet run.
        Assert.Equal(1, _closed);
        var second = DesktopShareSheet.For(_d.Engine).Panel!;
        Assert.Equal("Second", second.Subject);

        _d.Input.PressKey(Key.Escape);
        _d.Step(2);

        // 1 from the first sheet plus 10 from the second. A callback run twice would give 12 or
        // 21.
        Assert.Equal(11, _closed);
        Assert.False(DesktopShareSheet.For(_d.Engine).IsOpen);
        Assert.False(_d.Engine.GameCovered);
    }
}
