namespace Sumora.Platform.App;

/// <summary>
/// Finds a desktop program the way a shell would, through the PATH the caller reads (the process's
/// own, or one a test gives), so the game can say which helpers this computer has before it tries
/// one, and starts the program by its full path rather than leaving the search to someone else.
/// Only absolute folders of PATH are searched: an empty or relative entry would mean the current
/// folder, from which nothing is started.
/// </summary>
public static class ProgramPath
{
    /// <summary>The full path of <paramref name="name"/>, or null when no folder of PATH holds it as a program.</summary>
    public static string? Find(string name, Func<string, string?> environment)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (Path.IsPathFullyQualified(name)) return IsProgram(name) ? name : null;
        if (name.IndexOfAny(['/', '\\']) >= 0) return null;
        var path = environment("PATH") ?? "";
        var suffixes = OperatingSystem.IsWindows()
            ? (environment("PATHEXT") ?? ".COM;.EXE;.BAT;.CMD").Split(';', StringSplitOptions.RemoveEmptyEntries)
            : [""];
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(folder)) continue;
            foreach (var suffix in suffixes)
            {
                var candidate = Path.Combine(folder, name + (name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) ? "" : suffix));
                if (IsProgram(candidate)) return candidate;
            }
        }
        return null;
    }

    private static bool IsProgram(string file)
    {
        try
        {
            if (!File.Exists(file)) return false;
            if (OperatingSystem.IsWindows()) return true;
            var mode = File.GetUnixFileMode(file);
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
