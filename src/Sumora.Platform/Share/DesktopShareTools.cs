using System.Globalization;
using Microsoft.Extensions.Logging;
using Sumora.Platform.App;
using Sumora.Platform.Storage;

namespace Sumora.Platform.Share;

/// <summary>What one action of the share sheet came to, in words for the sheet; <see cref="Path"/> is the saved picture.</summary>
public sealed record ShareStep(bool Done, string Message, string? Path = null);

/// <summary>
/// What the share sheet can do with a picture on this desktop: copy it to the clipboard through
/// the desktop's helper (<see cref="ImageClipboard"/>), save a copy with a dated name in the user's
/// pictures folder, open the folder that holds it, and start an e-mail. Every failure is logged and
/// returned in words. The clipboard helper and the save block: call them off the main thread.
/// </summary>
public sealed class DesktopShareTools
{
    public static readonly TimeSpan HelperTimeLimit = TimeSpan.FromSeconds(10);
    /// <summary>Tries for a free name when the dated one is taken (two saves within one second).</summary>
    public const int MaxNameTries = 50;

    private readonly IAppShell _shell;
    private readonly DesktopOs _os;
    private readonly Func<string, string?> _environment;
    private readonly string _home;
    private readonly ILogger _log;

    public DesktopShareTools(IAppShell shell, DesktopOs os, Func<string, string?> environment, string home, ILogger log)
    {
        _shell = shell;
        _os = os;
        _environment = environment;
        _home = home;
        _log = log;
    }

    /// <summary>The tools of the desktop the game runs on, reading the process's own environment.</summary>
    public static DesktopShareTools ForThisDesktop(IAppShell shell, ILogger log)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? Path.GetTempPath();
        return new DesktopShareTools(shell, DesktopOsInfo.Current, Environment.GetEnvironmentVariable, home, log);
    }

    /// <summary>The moment a saved picture is named after; the local clock unless a test sets it.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    public string PicturesFolder => Share.PicturesFolder.Resolve(_os, _environment, _home);

    /// <summary>Folders and mail need the desktop's link handler.</summary>
    public bool CanOpen => _shell.HasLinkHandler;

    /// <summary>Why the picture cannot be copied here ("xclip is not installed"), or null when it can.</summary>
    public string? PictureCopyMissing()
    {
        ImageClipboard.For(_os, _environment, "picture.png", out var missing);
        return missing.Length > 0 ? missing : null;
    }

    /// <summary>A path with the home folder written "~", as the sheet shows it.</summary>
    public string Shown(string path) =>
        _home.Length > 1 && (path == _home || path.StartsWith(_home.TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            ? "~" + path[_home.TrimEnd(System.IO.Path.DirectorySeparatorChar).Length..]
            : path;

    public ShareStep CopyPicture(string picture)
    {
        var full = System.IO.Path.GetFullPath(picture);
        var helper = ImageClipboard.For(_os, _environment, full, out var missing);
        if (helper == null)
        {
            _log.LogWarning("The picture cannot be copied to the clipboard: {Missing}.", missing);
            return new ShareStep(false, $"The picture cannot be copied here: {missing}.");
        }
        byte[]? input = null;
        if (helper.PictureOnInput)
        {
            try { input = File.ReadAllBytes(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.LogWarning("The picture {Path} could not be read for the clipboard: {Reason}", full, e.Message);
                return new ShareStep(false, "The picture could not be read.");
            }
        }
        var outcome = ProgramRun.Run(helper.Program, helper.Arguments, HelperTimeLimit, input, helper.Environment);
        if (outcome.Succeeded)
        {
            _log.LogInformation("The picture was put on the clipboard by {Helper}.", System.IO.Path.GetFileName(helper.Program));
            return new ShareStep(true, "Picture copied. Paste it into a chat or a document.");
        }
        _log.LogWarning("The picture could not be copied to the clipboard: {Problem}", outcome.Problem);
        return new ShareStep(false, "The picture could not be copied: " + outcome.Problem);
    }

    /// <summary>A copy of the picture in the pictures folder, named after the moment ("Sumora scorecard 2025-03-05 14.30.12.png").</summary>
    public ShareStep SavePicture(string picture)
    {
        var folder = PicturesFolder;
        try
        {
            var bytes = File.ReadAllBytes(picture);
            Directory.CreateDirectory(folder);
            var stem = "Sumora scorecard " + Clock().ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
            for (int n = 1; n <= MaxNameTries; n++)
            {
                var target = System.IO.Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem} ({n}).png");
                if (File.Exists(target)) continue;
                try
                {
                    using (var f = new FileStream(target, FileMode.CreateNew, FileAccess.Write))
                    {
                        f.Write(bytes);
                        f.Flush(flushToDisk: true);
                    }
                }
                catch (IOException) when (File.Exists(target)) { continue; }
                _log.LogInformation("The score card was saved to {Path}.", target);
                return new ShareStep(true, "Saved to " + Shown(target), target);
            }
            _log.LogWarning("No free name for the score card in {Folder}.", folder);
            return new ShareStep(false, $"The picture could not be saved in {Shown(folder)}: too many pictures with this name.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.LogWarning("The score card could not be saved in {Folder}: {Reason}", folder, e.Message);
            return new ShareStep(false, $"The picture could not be saved in {Shown(folder)}: {e.Message}");
        }
    }

    public ShareStep OpenFolder(string folder, Action<string>? failedLater)
    {
        if (_shell.OpenFolder(folder, failedLater)) return new ShareStep(true, "Opened " + Shown(folder) + ".");
        return new ShareStep(false, $"The folder {Shown(folder)} could not be opened.");
    }

    public ShareStep Mail(string subject, string text, Action<string>? failedLater)
    {
        var link = MailLink.For(subject, text);
        if (link == null)
        {
            _log.LogWarning("The message is too long for a mail link.");
            return new ShareStep(false, "The message is too long for an e-mail link.");
        }
        if (_shell.OpenMail(link, failedLater)) return new ShareStep(true, "Your mail program opens a new message with the text.");
        return new ShareStep(false, "No mail program could be opened.");
    }
}
