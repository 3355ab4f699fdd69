using System.Text;
using Sumora.Platform.App;
using Sumora.Platform.Storage;

namespace Sumora.Platform.Share;

/// <summary>
/// How a PNG picture gets onto the desktop's clipboard as image/png, so it pastes into a chat or a
/// document: the window library only copies text, so a helper of the desktop does it. On Linux that
/// is wl-copy under Wayland and xclip under X11, whichever this session can use and has installed;
/// macOS has osascript and Windows PowerShell. The picture's path reaches each helper as data (an
/// argument, its standard input, or an environment variable the script reads), never inside a
/// command text, so no path can change what the helper does.
/// </summary>
public sealed record ImageClipboard(string Program, IReadOnlyList<string> Arguments, bool PictureOnInput,
    IReadOnlyDictionary<string, string> Environment)
{
    public const string PictureVariable = "SUMORA_SHARE_PICTURE";

    // System.Windows.Forms puts the PNG bytes on the clipboard under "PNG" (what chat and office
    // programs paste) and a bitmap beside them for older programs. The clipboard needs a
    // single-threaded apartment, hence -STA.
    private const string WindowsScript =
        "Add-Type -AssemblyName System.Windows.Forms, System.Drawing\n" +
        "$bytes = [System.IO.File]::ReadAllBytes($env:" + PictureVariable + ")\n" +
        "$data = New-Object System.Windows.Forms.DataObject\n" +
        "$data.SetData('PNG', (New-Object System.IO.MemoryStream(,$bytes)))\n" +
        "$image = [System.Drawing.Image]::FromStream((New-Object System.IO.MemoryStream(,$bytes)))\n" +
        "$data.SetImage($image)\n" +
        "[System.Windows.Forms.Clipboard]::SetDataObject($data, $true)\n";

    /// <summary>The helper for this desktop, or null with <paramref name="missing"/> saying what is not there.</summary>
    public static ImageClipboard? For(DesktopOs os, Func<string, string?> environment, string picture, out string missing)
    {
        missing = "";
        switch (os)
        {
            case DesktopOs.Windows:
                if (ProgramPath.Find("powershell.exe", environment) is { } ps)
                    return new ImageClipboard(ps, ["-NoProfile", "-NonInteractive", "-STA", "-EncodedCommand", Encoded(WindowsScript)], false,
                        new Dictionary<string, string> { [PictureVariable] = picture });
                missing = "Windows PowerShell is not there";
                return null;
            case DesktopOs.MacOS:
                if (ProgramPath.Find("osascript", environment) is { } osa)
                    return new ImageClipboard(osa,
                        ["-e", "on run argv", "-e", "set the clipboard to (read (POSIX file (item 1 of argv)) as \u00abclass PNGf\u00bb)", "-e", "end run", picture],
                        false, new Dictionary<string, string>());
                missing = "osascript is not there";
                return null;
            default:
                var wayland = !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
                var x11 = !string.IsNullOrEmpty(environment("DISPLAY"));
                if (wayland && ProgramPath.Find("wl-copy", environment) is { } wl)
                    return new ImageClipboard(wl, ["--type", "image/png"], true, new Dictionary<string, string>());
                // Under Wayland, X programs still reach the clipboard through XWayland.
                if (x11 && ProgramPath.Find("xclip", environment) is { } xclip)
                    return new ImageClipboard(xclip, ["-selection", "clipboard", "-t", "image/png", "-i", picture], false, new Dictionary<string, string>());
                missing = wayland ? "wl-copy (wl-clipboard) is not installed" : x11 ? "xclip is not installed" : "there is no desktop session";
                return null;
        }
    }

    private static string Encoded(string script) => Convert.ToBase64String(Encoding.Unicode.GetBytes(script));
}
