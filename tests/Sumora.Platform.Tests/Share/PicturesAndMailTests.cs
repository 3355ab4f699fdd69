/*
 * Checks where shared pictures are saved and which mail links may be opened. The folder tests give
 * PicturesFolder.Resolve a variable lookup and a home path as arguments, so the tester's own
 * environment plays no part. The mail tests build links with MailLink.For and hand them to
 * LinkPolicy.IsMailLink, so the builder's encoding and the gate's rules have to agree.
 */
using Sumora.Platform.App;
using Sumora.Platform.Share;
using Sumora.Platform.Storage;
using Sumora.Platform.Tests.Storage;

namespace Sumora.Platform.Tests.Share;

public sealed class PicturesAndMailTests
{
    private const string Home = "/home/yara";

    /// <summary>
    /// A trailing slash is dropped, and a relative variable falls through to the user-dirs file.
    /// There a value that is unquoted, relative, commented out or the home folder itself counts as
    /// unset, which leaves Pictures under home.
    /// </summary>
    [Theory]
    [InlineData("/data/shots", null, "/data/shots")]
    [InlineData("/data/shots/", null, "/data/shots")]
    [InlineData("relative/shots", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", Home + "/Bilder")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", Home + "/Bilder")]
    [InlineData(null, "  XDG_PICTURES_DIR=\"/media/pics\"  ", "/media/pics")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/My \\\"Shots\\\"\"", Home + "/My \"Shots\"")]
    [InlineData(null, "# XDG_PICTURES_DIR=\"/commented\"\nXDG_MUSIC_DIR=\"$HOME/Music\"", Home + "/Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME\"", Home + "/Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"", Home + "/Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=\"Pictures\"", Home + "/Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=$HOME/Unquoted", Home + "/Pictures")]
    [InlineData(null, null, Home + "/Pictures")]
    public void Linux_finds_the_pictures_folder_in_the_environment_then_in_user_dirs_then_under_home(string? variable, string? userDirs, string expected)
    {
        using var dir = new TempDir();
        // With null no file is written, which covers a config folder that lacks one.
        if (userDirs != null) File.WriteAllText(dir.File(PicturesFolder.UserDirsFile), userDirs + "\n");
        var env = new Dictionary<string, string?> { [PicturesFolder.Variable] = variable, ["XDG_CONFIG_HOME"] = dir.Path };

        Assert.Equal(expected, PicturesFolder.Resolve(DesktopOs.Linux, n => env.GetValueOrDefault(n), Home));
    }

    [Fact]
    public void Without_XDG_CONFIG_HOME_user_dirs_is_read_from_the_homes_config_folder()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File(".config"));
        File.WriteAllText(Path.Combine(dir.File(".config"), PicturesFolder.UserDirsFile), "XDG_PICTURES_DIR=\"$HOME/Fotos\"\n");

        Assert.Equal(Path.Combine(dir.Path, "Fotos"), PicturesFolder.Resolve(DesktopOs.Linux, _ => null, dir.Path));
        // On macOS neither the variable nor the user-dirs file written above is used.
        Assert.Equal(Path.Combine(dir.Path, "Pictures"), PicturesFolder.Resolve(DesktopOs.MacOS, _ => "/ignored", dir.Path));
    }

    /// <summary>
    /// A line feed becomes %0D%0A, and é becomes its two UTF-8 bytes, %C3%A9.
    /// </summary>
    [Theory]
    [InlineData("My Sumora Scorecard", "Here's the link", "mailto:?subject=My%20Sumora%20Scorecard&body=Here%27s%20the%20link")]
    [InlineData("a+b=c&d?e", "x#y%z", "mailto:?subject=a%2Bb%3Dc%26d%3Fe&body=x%23y%25z")]
    [InlineData("Café", "line one\nline two", "mailto:?subject=Caf%C3%A9&body=line%20one%0D%0Aline%20two")]
    public void A_mail_link_percent_encodes_subject_and_text(string subject, string text, string link)
    {
        Assert.Equal(link, MailLink.For(subject, text));
        Assert.True(LinkPolicy.IsMailLink(link));
    }

    [Fact]
    public void A_text_too_long_for_a_mail_link_gives_none()
    {
        // The text alone fills the limit, so the prefix and subject push the link over it. The
        // result is null, not a shortened link.
        Assert.Null(MailLink.For("s", new string('x', LinkPolicy.MaxMailLinkLength)));
    }

    /// <summary>
    /// These hold a raw space, quote or line break, a bad or cut-off escape, another scheme, or
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("mailto:?subject=a b")]
    [InlineData("mailto:?body=\"quoted\"")]
    [InlineData("mailto:?body=%zz")]
    [InlineData("mailto:?body=%4")]
    [InlineData("mailto:?body=a\nb")]
    [InlineData("https://example.com/")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void Only_mail_links_of_the_games_own_making_pass(string url)
    {
        Assert.False(LinkPolicy.IsMailLink(url));
    }
}
