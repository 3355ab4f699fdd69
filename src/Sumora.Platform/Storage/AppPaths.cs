using Sumora.Platform.App;

namespace Sumora.Platform.Storage;

/// <summary>
/// The per-user folders of the app: data (preferences, save file, logs), cache (shared images) and
/// config (settings.json).
///
/// Linux and other Unix systems follow the XDG base directories: $XDG_DATA_HOME/Sumora,
/// $XDG_CACHE_HOME/Sumora, $XDG_CONFIG_HOME/Sumora, falling back to ~/.local/share, ~/.cache and
/// ~/.config when a variable is unset, empty or not an absolute path (relative values are invalid
/// there and are ignored). Windows uses %APPDATA%\Sumora for data and config and
/// %LOCALAPPDATA%\Sumora\Cache for the cache; macOS uses ~/Library/Application Support/Sumora for data
/// and config and ~/Library/Caches/Sumora for the cache.
///
/// An override root (tests, the --data-dir option) puts all three under one folder:
/// ROOT/data, ROOT/cache and ROOT/config.
///
/// Reading a folder property creates the folder; a folder that cannot be created is still returned,
/// and the first write into it fails and is logged by the writer.
/// </summary>
public sealed class AppPaths
{
    public const string DefaultAppName = "Sumora";
    public const string DataDirSetting = "dataDir";

    private readonly string _data;
    private readonly string _cache;
    private readonly string _config;

    public AppPaths(string dataFolder, string cacheFolder, string configFolder)
    {
        _data = dataFolder;
        _cache = cacheFolder;
        _config = configFolder;
    }

    public string DataFolder => Ensure(_data);
    public string CacheFolder => Ensure(_cache);
    public string ConfigFolder => Ensure(_config);

    internal (string Data, string Cache, string Config) Unmade => (_data, _cache, _config);

    /// <summary>The folders of the user running the game, or under <paramref name="overrideRoot"/> when given.</summary>
    public static AppPaths ForCurrentUser(string? overrideRoot = null, string appName = DefaultAppName) =>
        !string.IsNullOrWhiteSpace(overrideRoot)
            ? UnderRoot(overrideRoot)
            : Resolve(DesktopOsInfo.Current, Environment.GetEnvironmentVariable, HomeFolder(), appName);

    /// <summary>
    /// The folders chosen by the process's options: --data-dir ROOT (or SUMORA_DATA_DIR) moves all three
    /// under ROOT. Read before anything else, since settings.json and the log live in these folders.
    /// </summary>
    public static AppPaths FromOptions(IReadOnlyList<string> args, string environmentPrefix = Settings.EnvironmentPrefix) =>
        ForCurrentUser(new Settings(environmentPrefix: environmentPrefix, commandLine: args).GetString(DataDirSetting, ""));

    public static AppPaths UnderRoot(string root)
    {
        var full = Path.GetFullPath(root);
        return new(Path.Combine(full, "data"), Path.Combine(full, "cache"), Path.Combine(full, "config"));
    }

    /// <summary>Works the folders out from an OS family, the environment and the home folder, without touching the disk.</summary>
    public static AppPaths Resolve(DesktopOs os, Func<string, string?> environment, string home, string appName = DefaultAppName)
    {
        string Under(string? baseFolder, params string[] fallback) =>
            Path.Combine(IsAbsolute(baseFolder, os) ? baseFolder! : Path.Combine([home, .. fallback]), appName);

        return os switch
        {
            DesktopOs.Windows => new AppPaths(
                Under(environment("APPDATA"), "AppData", "Roaming"),
                Path.Combine(Under(environment("LOCALAPPDATA"), "AppData", "Local"), "Cache"),
                Under(environment("APPDATA"), "AppData", "Roaming")),
            DesktopOs.MacOS => new AppPaths(
                Path.Combine(home, "Library", "Application Support", appName),
                Path.Combine(home, "Library", "Caches", appName),
                Path.Combine(home, "Library", "Application Support", appName)),
            _ => new AppPaths(
                Under(environment("XDG_DATA_HOME"), ".local", "share"),
                Under(environment("XDG_CACHE_HOME"), ".cache"),
                Under(environment("XDG_CONFIG_HOME"), ".config")),
        };
    }

    private static bool IsAbsolute(string? folder, DesktopOs os)
    {
        if (string.IsNullOrWhiteSpace(folder)) return false;
        if (os != DesktopOs.Windows) return folder.StartsWith('/');
        // Written out rather than Path.IsPathFullyQualified, which only knows the rules of the OS it runs on.
        return folder.StartsWith(@"\\", StringComparison.Ordinal)
            || (folder.Length >= 3 && char.IsAsciiLetter(folder[0]) && folder[1] == ':' && folder[2] is '\\' or '/');
    }

    private static string HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    private static string Ensure(string folder)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return folder;
    }
}
