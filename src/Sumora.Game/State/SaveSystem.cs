using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Sumora.Game.State;

/// <summary>Writes and reads the save file "data.sm" in the data folder, whole, as a snapshot of the game state.</summary>
public static class SaveSystem
{
    private static string? _dataFolder;
    private static ILogger _log = NullLogger.Instance;

    /// <summary>Where the save file lives and where failures are logged; set once at start-up.</summary>
    public static void Configure(string dataFolder, ILogger log)
    {
        _dataFolder = dataFolder;
        _log = log;
    }

    public static string? FilePath => _dataFolder == null ? null : SaveFile.PathIn(_dataFolder);

    public static void SavePlayer()
    {
        var path = FilePath;
        if (path == null) { _log.LogWarning("The save file's folder is not set; the player was not saved."); return; }
        SaveFile.Write(path, new PlayerData(), _log);
    }

    /// <summary>The saved record, or a snapshot of the current state when there is no readable file.</summary>
    public static PlayerData LoadPlayer()
    {
        var path = FilePath;
        if (path == null || !File.Exists(path)) return new PlayerData();
        return SaveFile.TryRead(path, _log) ?? new PlayerData();
    }
}
