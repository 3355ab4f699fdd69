using Sumora.Platform.Storage;

namespace Sumora.Platform.Share;

/// <summary>
/// The user's pictures folder, where a saved score card goes. On Linux it is the one xdg-user-dirs
/// names: XDG_PICTURES_DIR from the environment, or from user-dirs.dirs in the config folder
/// ($XDG_CONFIG_HOME, else ~/.config), whose values are "$HOME/..." or an absolute path in double
/// quotes; a value that is the home folder itself means the user has none, and then, as with no
/// value, ~/Pictures is used. Windows has its own known folder; macOS uses ~/Pictures.
/// </summary>
public static class PicturesFolder
{
    public const string Variable = "XDG_PICTURES_DIR";
    public const string UserDirsFile = "user-dirs.dirs";

    public static string Resolve(DesktopOs os, Func<string, string?> environment, string home)
    {
        var fallback = Path.Combine(home, "Pictures");
        switch (os)
        {
            case DesktopOs.Windows:
                var known = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
                return string.IsNullOrEmpty(known) ? fallback : known;
            case DesktopOs.MacOS:
                return fallback;
        }
        if (Usable(environment(Variable), home) is { } fromEnvironment) return fromEnvironment;
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !config.StartsWith('/')) config = Path.Combine(home, ".config");
        return Usable(FromUserDirs(Path.Combine(config, UserDirsFile), home), home) ?? fallback;
    }

    private static string? Usable(string? folder, string home)
    {
        if (string.IsNullOrWhiteSpace(folder) || !folder.StartsWith('/')) return null;
        var trimmed = folder.TrimEnd('/');
        return trimmed.Length == 0 || trimmed == home.TrimEnd('/') ? null : trimmed;
    }

    /// <summary>The XDG_PICTURES_DIR line of a user-dirs.dirs file with $HOME put in; null when the file or the line is missing or malformed.</summary>
    internal static string? FromUserDirs(string file, string home)
    {
        string[] lines;
        try
        {
            var info = new FileInfo(file);
            // A settings file of a few lines; anything large is not one.
            if (!info.Exists || info.Length > 64 * 1024) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        string? found = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(Variable + "=", StringComparison.Ordinal)) continue;
            var value = line[(Variable.Length + 1)..];
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') continue;
            found = value[1..^1];
        }
        if (found == null) return null;
        if (found == "$HOME" || found.StartsWith("$HOME/", StringComparison.Ordinal)) return home.TrimEnd('/') + Unquote(found[5..]);
        var path = Unquote(found);
        return path.StartsWith('/') ? path : null;
    }

    // The file is written for a shell: a backslash keeps the character after it.
    private static string Unquote(string s)
    {
        var b = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length) i++;
            b.Append(s[i]);
        }
        return b.ToString();
    }
}
