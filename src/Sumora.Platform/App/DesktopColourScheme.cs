using System.ComponentModel;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Sumora.Platform.Storage;

namespace Sumora.Platform.App;

/// <summary>
/// The desktop's light-or-dark preference, asked once per engine and kept. On Linux the GNOME
/// setting first, then the freedesktop settings portal (which KDE and others answer too); on
/// Windows the apps' light-theme flag in the registry; on macOS the global interface style. Each is
/// a helper program run without a shell and with a short time limit; any failure is "unknown".
/// </summary>
public sealed partial class DesktopColourScheme
{
    public static readonly TimeSpan AskTimeLimit = TimeSpan.FromSeconds(1);
    private const int MaxAnswerChars = 400;

    private readonly Func<ColourScheme> _ask;
    private ColourScheme? _answer;

    public DesktopColourScheme(Func<ColourScheme> ask) => _ask = ask;

    /// <summary>The desktop's answer, asked the first time.</summary>
    public ColourScheme Preference
    {
        get
        {
            if (_answer is { } known) return known;
            ColourScheme said;
            try { said = _ask(); }
            catch (Exception e) when (e is not OutOfMemoryException) { said = ColourScheme.Unknown; }
            _answer = said;
            return said;
        }
    }

    /// <summary>The engine's reader: the one its backends name, or one that knows nothing.</summary>
    public static DesktopColourScheme For(Engine engine) =>
        engine.Services.Get(e => new DesktopColourScheme(e.Backends.ColourScheme ?? (() => ColourScheme.Unknown)));

    /// <summary>Asks this desktop; blocks for up to a second or two.</summary>
    public static ColourScheme AskDesktop() => AskDesktop(DesktopOsInfo.Current, Run);

    /// <summary>Asks a desktop of <paramref name="os"/> through <paramref name="run"/> (program, arguments → exit code and output, or null).</summary>
    public static ColourScheme AskDesktop(DesktopOs os, Func<string, string[], (int Exit, string Output)?> run)
    {
        switch (os)
        {
            case DesktopOs.Windows:
                return FromWindowsRegistry(run("reg", ["query", @"HKCU\Software\Microsoft\Windows\CurrentVersion\Themes\Personalize", "/v", "AppsUseLightTheme"]));
            case DesktopOs.MacOS:
                return FromMacStyle(run("defaults", ["read", "-g", "AppleInterfaceStyle"]));
            default:
                var gnome = FromGnomeSetting(run("gsettings", ["get", "org.gnome.desktop.interface", "color-scheme"]));
                if (gnome != ColourScheme.Unknown) return gnome;
                return FromPortal(run("gdbus", ["call", "--session", "--dest", "org.freedesktop.portal.Desktop",
                    "--object-path", "/org/freedesktop/portal/desktop", "--method", "org.freedesktop.portal.Settings.Read",
                    "org.freedesktop.appearance", "color-scheme"]));
        }
    }

    /// <summary>The GNOME "color-scheme" key: 'prefer-dark', 'prefer-light' or 'default' (no preference, which GNOME draws light).</summary>
    public static ColourScheme FromGnomeSetting((int Exit, string Output)? answer)
    {
        if (answer is not (0, var text)) return ColourScheme.Unknown;
        return text.Trim() switch
        {
            "'prefer-dark'" => ColourScheme.Dark,
            "'prefer-light'" or "'default'" => ColourScheme.Light,
            _ => ColourScheme.Unknown,
        };
    }

    /// <summary>The portal's "color-scheme": 1 prefers dark, 2 prefers light, 0 no preference (drawn light).</summary>
    public static ColourScheme FromPortal((int Exit, string Output)? answer)
    {
        if (answer is not (0, var text)) return ColourScheme.Unknown;
        var m = PortalValue().Match(text);
        if (!m.Success) return ColourScheme.Unknown;
        return m.Groups[1].Value switch
        {
            "1" => ColourScheme.Dark,
            "0" or "2" => ColourScheme.Light,
            _ => ColourScheme.Unknown,
        };
    }

    /// <summary>"Dark" when macOS draws dark; the key is absent (an error exit) when it draws light.</summary>
    public static ColourScheme FromMacStyle((int Exit, string Output)? answer) => answer switch
    {
        null => ColourScheme.Unknown,
        (0, var text) when text.Trim().Equals("Dark", StringComparison.OrdinalIgnoreCase) => ColourScheme.Dark,
        (0, _) => ColourScheme.Unknown,
        _ => ColourScheme.Light,
    };

    /// <summary>The "AppsUseLightTheme" line of reg query: 0x0 for dark apps, 0x1 for light ones.</summary>
    public static ColourScheme FromWindowsRegistry((int Exit, string Output)? answer)
    {
        if (answer is not (0, var text)) return ColourScheme.Unknown;
        var m = RegistryValue().Match(text);
        if (!m.Success) return ColourScheme.Unknown;
        return m.Groups[1].Value switch
        {
            "0" => ColourScheme.Dark,
            "1" => ColourScheme.Light,
            _ => ColourScheme.Unknown,
        };
    }

    [GeneratedRegex(@"uint32\s+(\d+)")]
    private static partial Regex PortalValue();

    [GeneratedRegex(@"AppsUseLightTheme\s+REG_DWORD\s+0x([0-9a-fA-F]+)")]
    private static partial Regex RegistryValue();

    /// <summary>Runs a helper by name (found on the path, never through a shell) and reads the start of its output.</summary>
    private static (int Exit, string Output)? Run(string program, string[] arguments)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        Process? process;
        try { process = Process.Start(psi); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException) { return null; }
        if (process == null) return null;
        using (process)
        {
            process.StandardInput.Close();
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var read = ReadBounded(process.StandardOutput);
            if (!process.WaitForExit(AskTimeLimit) || !read.Wait(AskTimeLimit))
            {
                try { process.Kill(); } catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
                return null;
            }
            return (process.ExitCode, read.Result);
        }
    }

    private static Task<string> ReadBounded(StreamReader output) => Task.Run(() =>
    {
        var buffer = new char[MaxAnswerChars];
        var n = 0;
        try
        {
            int got;
            while (n < buffer.Length && (got = output.Read(buffer, n, buffer.Length - n)) > 0) n += got;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        return new string(buffer, 0, n);
    });
}
