/*
 * Exercises copying, saving, opening and mailing a picture through DesktopShareTools, with shell
 * scripts from FakePrograms in place of the desktop's programs. A test adds the scripts it wants,
 * builds an environment whose PATH finds them, runs one action, and then reads the returned step,
 * the captured log and what the script recorded. The constructor makes a home folder and a picture
 * under the fakes' temporary root, which Dispose removes. The last test only inspects the Windows
 * and macOS clipboard commands and does not run them.
 */
using System.Runtime.Versioning;
using System.Text;
using Sumora.Platform.App;
using Sumora.Platform.Share;
using Sumora.Platform.Storage;
using Sumora.Platform.Tests.Storage;

namespace Sumora.Platform.Tests.Share;

// What the share sheet's actions hand to the desktop's helpers, run for real against fake helpers on PATH.
[UnsupportedOSPlatform("windows")]
public sealed class DesktopShareToolsTests : IDisposable
{
    private readonly FakePrograms _fakes = new();
    private readonly LogCapture _log = new();
    private readonly string _home, _picture;
    /// <summary>
    /// Not a real PNG: the helpers must pass the bytes on unchanged without reading them as an
    /// image. The size is well beyond a usual pipe buffer, so a picture sent on standard input
    /// cannot go through in one unread write.
    /// </summary>
    private readonly byte[] _png = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    public DesktopShareToolsTests()
    {
        // The space in the name shows up any place where a path is split into words.
        _home = Path.Combine(_fakes.Root, "home user");
        Directory.CreateDirectory(_home);
        // A path a shell would read as commands, were it ever handed to one.
        var cache = Path.Combine(_fakes.Root, "cache $(touch PWNED) 'x'; rm -rf");
        Directory.CreateDirectory(cache);
        _picture = Path.Combine(cache, "sharedImage.png");
        File.WriteAllBytes(_picture, _png);
    }

    public void Dispose() => _fakes.Dispose();

    /// <summary>
    /// The shell and the tools get the same environment, so both look for programs on the fake
    /// PATH. The clock stands still to make the dated file names predictable, and the system is set
    /// to Linux whatever the tests run on.
    /// </summary>
    private DesktopShareTools Tools(Func<string, string?> environment, IAppShell? shell = null) =>
        new(shell ?? Shell(environment), DesktopOs.Linux, environment, _home, _log)
        {
            Clock = () => new DateTime(2025, 3, 5, 14, 30, 12),
        };

    private DesktopAppShell Shell(Func<string, string?> environment) =>
        new(AppPaths.UnderRoot(Path.Combine(_fakes.Root, "app")), new Settings(), _log, environment: environment);

    private static readonly (string, string)[] X11 = [("DISPLAY", ":99")];
    /// <summary>
    /// Holds DISPLAY too, as a Wayland session with XWayland does; without it xclip would have no
    /// display to fall back on.
    /// </summary>
    private static readonly (string, string)[] Wayland = [("WAYLAND_DISPLAY", "wayland-0"), ("DISPLAY", ":0")];

    [Fact]
    public void Under_X11_xclip_gets_the_picture_as_image_png_on_the_clipboard_by_its_path()
    {
        _fakes.Add("xclip");
        var tools = Tools(_fakes.Environment(X11));

        // Null means that nothing is missing and the copy can go ahead.
        Assert.Null(tools.PictureCopyMissing());
        var step = tools.CopyPicture(_picture);

        Assert.True(step.Done, step.Message);
        Assert.Equal(["-selection", "clipboard", "-t", "image/png", "-i", _picture], _fakes.Arguments("xclip"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_picture)!, "PWNED")));
    }

    [Fact]
    public void Under_Wayland_wl_copy_gets_the_picture_on_its_input_and_xclip_is_left_alone()
    {
        _fakes.Add("wl-copy", readsInput: true);
        _fakes.Add("xclip");
        var tools = Tools(_fakes.Environment(Wayland));

        var step = tools.CopyPicture(_picture);

        Assert.True(step.Done, step.Message);
        Assert.Equal(["--type", "image/png"], _fakes.Arguments("wl-copy"));
        // The script's cat ends only when its input is closed, so this covers the closing of the
        // stream as well as the bytes.
        Assert.Equal(_png, _fakes.Input("wl-copy"));
        // Both programs are on PATH, so this shows a preference and not just a lack of choice.
        Assert.False(_fakes.Ran("xclip"));
    }

    [Fact]
    public void Under_Wayland_without_wl_copy_xclip_serves_through_XWayland()
    {
        _fakes.Add("xclip");
        var step = Tools(_fakes.Environment(Wayland)).CopyPicture(_picture);

        Assert.True(step.Done, step.Message);
        // Index 3 follows "-selection", "clipboard" and "-t", so it is the type being offered.
        Assert.Equal("image/png", _fakes.Arguments("xclip")[3]);
    }

    [Theory]
    [InlineData("x11", "xclip is not installed")]
    [InlineData("wayland-only", "wl-copy (wl-clipboard) is not installed")]
    [InlineData("none", "there is no desktop session")]
    public void Without_a_helper_the_copy_says_what_is_missing_and_runs_nothing(string session, string missing)
    {
        // Puts a program on PATH that cannot copy pictures, to show it is neither taken for a
        // clipboard helper nor started.
        _fakes.Add("xdg-open");
        (string, string)[] variables = session switch
        {
            "x11" => X11,
            "wayland-only" => [("WAYLAND_DISPLAY", "wayland-0")],
            _ => [],
        };
        var tools = Tools(_fakes.Environment(variables));

        // The query made beforehand, the failed step and the log must all give the same reason, so
        // a button and its error cannot disagree.
        Assert.Equal(missing, tools.PictureCopyMissing());
        var step = tools.CopyPicture(_picture);

        Assert.False(step.Done);
        Assert.Contains(missing, step.Message);
        Assert.Contains(_log.Warnings, w => w.Contains(missing));
        Assert.False(_fakes.Ran("xdg-open"));
    }

    [Fact]
    public void A_helper_that_fails_is_logged_and_its_words_are_shown()
    {
        // Writes to the error stream and exits with 1; the step must carry both the code and the
        // text.
        _fakes.Add("xclip", "echo \"Error: Can't open display: :99\" >&2\nexit 1");

        var step = Tools(_fakes.Environment(X11)).CopyPicture(_picture);

        Assert.False(step.Done);
        Assert.Contains("code 1", step.Message);
        Assert.Contains("Can't open display", step.Message);
        Assert.Contains(_log.Warnings, w => w.Contains("Can't open display"));
    }

    [Fact]
    public void A_helper_that_leaves_a_copy_serving_the_clipboard_counts_as_done_when_it_ends()
    {
        // xclip forks and the copy keeps the error stream open until another program takes the clipboard.
        _fakes.Add("xclip", "sleep 30 &\nexit 0");
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var step = Tools(_fakes.Environment(X11)).CopyPicture(_picture);

        Assert.True(step.Done, step.Message);
        Assert.True(watch.Elapsed < DesktopShareTools.HelperTimeLimit, "The copy waited for the helper's copy in the background.");
    }

    [Fact]
    public void The_picture_is_saved_with_a_dated_name_in_the_pictures_folder_of_user_dirs_and_never_over_another()
    {
        var config = Path.Combine(_fakes.Root, "config");
        Directory.CreateDirectory(config);
        // The environment below has no HOME, so $HOME in this file can only be resolved from the
        // home folder given to the tools.
        File.WriteAllText(Path.Combine(config, PicturesFolder.UserDirsFile), "# written by xdg-user-dirs-update\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        var tools = Tools(_fakes.Environment(("XDG_CONFIG_HOME", config)));

        var first = tools.SavePicture(_picture);
        // The clock has not moved, so the second save wants the name already taken and must add "
        // (2)" to it.
        var second = tools.SavePicture(_picture);

        var folder = Path.Combine(_home, "Bilder");
        Assert.Equal(Path.Combine(folder, "Sumora scorecard 2025-03-05 14.30.12.png"), first.Path);
        Assert.Equal(Path.Combine(folder, "Sumora scorecard 2025-03-05 14.30.12 (2).png"), second.Path);
        // The message shortens the home folder to ~, while Path keeps the full location.
        Assert.Equal("Saved to ~/Bilder/Sumora scorecard 2025-03-05 14.30.12.png", first.Message);
        Assert.Equal(_png, File.ReadAllBytes(first.Path!));
        Assert.Equal(_png, File.ReadAllBytes(second.Path!));
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_made_is_logged_and_said()
    {
        // With no user-dirs file the folder falls back to Pictures in the home folder. A plain
        // file of that name makes creating it fail even for root, which removing permissions would
        // not.
        var blocker = Path.Combine(_home, "Pictures");
        File.WriteAllText(blocker, "a file where the folder should be");

        var step = Tools(_fakes.Environment()).SavePicture(_picture);

        Assert.False(step.Done);
        Assert.Null(step.Path);
        Assert.StartsWith("The picture could not be saved in ~/Pictures", step.Message);
        Assert.Contains(_log.Warnings, w => w.Contains("could not be saved"));
    }

    [Fact]
    public void The_folder_and_the_mail_link_reach_xdg_open_as_one_argument_each()
    {
        _fakes.Add("xdg-open");
        var environment = _fakes.Environment(X11);
        var tools = Tools(environment);
        var folder = Path.GetDirectoryName(_picture)!;

        Assert.True(tools.CanOpen);
        Assert.True(tools.OpenFolder(folder, null).Done);
        // OpenFolder returns without waiting for xdg-open to finish, so the test polls for the
        // script's record.
        Assert.True(SpinWait.SpinUntil(() => _fakes.Ran("xdg-open"), TimeSpan.FromSeconds(10)));
        Assert.Equal([folder], _fakes.Arguments("xdg-open"));

        // The record of the first run would satisfy the next wait at once, before the mail link
        // had arrived.
        File.Delete(Path.Combine(_fakes.Root, "xdg-open.args"));
        Assert.True(tools.Mail("My Sumora Scorecard", "Here's the link: https://x.example/?id=a&b=c", null).Done);
        Assert.True(SpinWait.SpinUntil(() => _fakes.Ran("xdg-open"), TimeSpan.FromSeconds(10)));
        // Spaces become %20 because a mail program may show a plus sign as it is, and the link's
        // own & becomes %26 so that it does not end the body early.
        Assert.Equal(["mailto:?subject=My%20Sumora%20Scorecard&body=Here%27s%20the%20link%3A%20https%3A%2F%2Fx.example%2F%3Fid%3Da%26b%3Dc"],
            _fakes.Arguments("xdg-open"));
        Assert.False(File.Exists(Path.Combine(folder, "PWNED")));
    }

    [Fact]
    public void An_xdg_open_that_fails_a_moment_later_is_reported_through_the_callback()
    {
        // Fails only after the start has succeeded, so the step already says Done and the callback
        // is the one way left to report it.
        _fakes.Add("xdg-open", "sleep 0.3\nexit 3");
        // The callback may run on another thread while the test polls, hence a concurrent queue.
        var reasons = new System.Collections.Concurrent.ConcurrentQueue<string>();

        var step = Tools(_fakes.Environment(X11)).OpenFolder(_home, reasons.Enqueue);

        Assert.True(step.Done);
        Assert.True(SpinWait.SpinUntil(() => !reasons.IsEmpty, TimeSpan.FromSeconds(10)), "The failure was not reported.");
        Assert.Contains("code 3", Assert.Single(reasons));
    }

    [Fact]
    public void Without_xdg_open_folders_and_mail_are_not_available_and_fail_with_a_reason()
    {
        var tools = Tools(_fakes.Environment(X11));

        Assert.False(tools.CanOpen);
        // Calling in spite of CanOpen being false must give a failed step with a reason, not an
        // exception.
        var folder = tools.OpenFolder(_home, null);
        var mail = tools.Mail("s", "t", null);

        Assert.False(folder.Done);
        Assert.False(mail.Done);
        Assert.Contains("could not be opened", folder.Message);
        Assert.Contains(_log.Warnings, w => w.Contains("could not be started"));
    }

    [Fact]
    public void On_Windows_and_macOS_the_path_reaches_the_clipboard_script_as_data_not_as_script_text()
    {
        // These only have to be found on PATH; the commands are built and looked at, which lets
        // the Windows and macOS forms be checked on another system.
        _fakes.Add("powershell.exe");
        _fakes.Add("osascript");
        var environment = _fakes.Environment();

        var windows = ImageClipboard.For(DesktopOs.Windows, environment, _picture, out _)!;
        var mac = ImageClipboard.For(DesktopOs.MacOS, environment, _picture, out _)!;

        Assert.Equal(Path.Combine(_fakes.Bin, "powershell.exe"), windows.Program);
        Assert.Equal(["-NoProfile", "-NonInteractive", "-STA", "-EncodedCommand"], windows.Arguments.Take(4));
        // PowerShell's -EncodedCommand takes Base64 over UTF-16 little-endian text, which is what
        // Encoding.Unicode decodes.
        var script = Encoding.Unicode.GetString(Convert.FromBase64String(windows.Arguments[4]));
        Assert.Contains("$env:" + ImageClipboard.PictureVariable, script);
        Assert.Contains("SetData('PNG'", script);
        Assert.DoesNotContain(_picture, script);
        // The script names only the variable, and the path travels in the process environment, so
        // quotes or $(...) in it are not parsed as script.
        Assert.Equal(_picture, windows.Environment[ImageClipboard.PictureVariable]);

        Assert.Equal(Path.Combine(_fakes.Bin, "osascript"), mac.Program);
        // For osascript the path comes last, as an argument to the script, and the next check
        // makes sure that no earlier argument contains it.
        Assert.Equal(_picture, mac.Arguments[^1]);
        Assert.DoesNotContain(mac.Arguments.SkipLast(1), a => a.Contains(_picture));
        // AppleScript's notation for PNG data, with the guillemets written as escapes.
        Assert.Contains(mac.Arguments, a => a.Contains("\u00abclass PNGf\u00bb"));
    }
}
