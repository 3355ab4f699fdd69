/*
 * Checks which data, cache and config folders are chosen on each system, and when they are made.
 * AppPaths.Resolve gets the system, a variable lookup and the home folder as arguments, so the
 * rules of all three systems can be tested on any one of them. Those cases compare the Unmade
 * paths, whereas the override test reads the folder properties, which create a folder when it is
 * first asked for.
 */
using Sumora.Tests;
using Sumora.Platform.Storage;

namespace Sumora.Platform.Tests.Storage;

public class AppPathsTests
{
    /// <summary>
    /// Each variable is judged by itself. One that is null, empty, blank or relative falls back to
    /// the default under home, and "~/config" counts as relative because no shell has expanded it.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "/home/ann/.local/share/Sumora", "/home/ann/.cache/Sumora", "/home/ann/.config/Sumora")]
    [InlineData("/xdg/data", "/xdg/cache", "/xdg/config", "/xdg/data/Sumora", "/xdg/cache/Sumora", "/xdg/config/Sumora")]
    [InlineData("", "  ", null, "/home/ann/.local/share/Sumora", "/home/ann/.cache/Sumora", "/home/ann/.config/Sumora")]
    [InlineData("relative/data", "./cache", "~/config", "/home/ann/.local/share/Sumora", "/home/ann/.cache/Sumora", "/home/ann/.config/Sumora")]
    [InlineData(null, "/fast/cache", null, "/home/ann/.local/share/Sumora", "/fast/cache/Sumora", "/home/ann/.config/Sumora")]
    public void Linux_follows_the_xdg_base_directories(string? dataHome, string? cacheHome, string? configHome, string data, string cache, string config)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome, ["XDG_CACHE_HOME"] = cacheHome, ["XDG_CONFIG_HOME"] = configHome };
        var paths = Resolved(DesktopOs.Linux, env, "/home/ann");

        Assert.Equal((data, cache, config), paths);
    }

    [Fact]
    public void Windows_uses_roaming_app_data_and_local_app_data_with_fallbacks_under_home()
    {
        var set = Resolved(DesktopOs.Windows, new() { ["APPDATA"] = @"C:\Users\ann\AppData\Roaming", ["LOCALAPPDATA"] = @"D:\Local" }, @"C:\Users\ann");
        // Path.Combine joins with the separator of the machine running the test, so the expected
        // paths are built the same way.
        Assert.Equal(Path.Combine(@"C:\Users\ann\AppData\Roaming", "Sumora"), set.Data);
        Assert.Equal(Path.Combine(@"D:\Local", "Sumora", "Cache"), set.Cache);
        Assert.Equal(set.Data, set.Config);

        // A relative APPDATA and an absent LOCALAPPDATA both fall back to the usual folders under
        // home.
        var unset = Resolved(DesktopOs.Windows, new() { ["APPDATA"] = "relative" }, @"C:\Users\ann");
        Assert.Equal(Path.Combine(@"C:\Users\ann", "AppData", "Roaming", "Sumora"), unset.Data);
        Assert.Equal(Path.Combine(@"C:\Users\ann", "AppData", "Local", "Sumora", "Cache"), unset.Cache);
    }

    [Fact]
    public void MacOS_uses_application_support_and_caches_and_ignores_xdg()
    {
        var paths = Resolved(DesktopOs.MacOS, new() { ["XDG_DATA_HOME"] = "/xdg" }, "/Users/ann");
        // Data and config share one folder here, so their file names must not clash.
        Assert.Equal(("/Users/ann/Library/Application Support/Sumora", "/Users/ann/Library/Caches/Sumora", "/Users/ann/Library/Application Support/Sumora"), paths);
    }

    [Fact]
    public void An_override_root_holds_all_three_folders_and_each_is_created_when_first_asked_for()
    {
        using var dir = new TempDir();
        var root = Path.Combine(dir.Path, "game root");
        var paths = AppPaths.ForCurrentUser(root);
        // Choosing a root must not touch the disk.
        Assert.False(Directory.Exists(root));

        Assert.Equal(Path.Combine(root, "data"), paths.DataFolder);
        Assert.True(Directory.Exists(Path.Combine(root, "data")));
        // Asking for the data folder has made that one alone.
        Assert.False(Directory.Exists(Path.Combine(root, "cache")));

        Assert.Equal(Path.Combine(root, "cache"), paths.CacheFolder);
        Assert.Equal(Path.Combine(root, "config"), paths.ConfigFolder);
        Assert.True(Directory.Exists(Path.Combine(root, "config")));
    }

    /// <summary>
    /// Covers the option with its value as the next argument, the form with an equals sign among
    /// other options, and the variable without options.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "ROOT" }, false)]
    [InlineData(new[] { "--data-dir=ROOT", "--width", "5" }, false)]
    [InlineData(new string[0], true)]
    public void The_data_dir_option_or_variable_moves_every_folder_under_one_root(string[] template, bool fromEnvironment)
    {
        using var dir = new TempDir();
        // Attribute arguments must be constants, so ROOT marks where the temporary path goes at
        // run time.
        var args = template.Select(a => a.Replace("ROOT", dir.Path)).ToArray();
        // In the option cases the environment is built without the variable, so the root can only
        // come from the arguments.
        using var env = fromEnvironment ? new TestEnvironment(("SUMORA_DATA_DIR", dir.Path)) : new TestEnvironment();

        var paths = AppPaths.FromOptions(args, env.Prefix);

        Assert.Equal((Path.Combine(dir.Path, "data"), Path.Combine(dir.Path, "cache"), Path.Combine(dir.Path, "config")), paths.Unmade);
    }

    /// <summary>
    /// A variable missing from the dictionary reads as null, just as an unset one does in a real
    /// environment.
    /// </summary>
    private static (string Data, string Cache, string Config) Resolved(DesktopOs os, Dictionary<string, string?> env, string home) =>
        AppPaths.Resolve(os, name => env.GetValueOrDefault(name), home).Unmade;
}
