using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Sumora.Game.State;

/// <summary>
/// Writes and reads the save file "data.sm" in the data folder, whole, as a snapshot of the game state.
///
/// Two rules keep the player's progress from being written over: nothing is saved before the file
/// has been read in this configuration (a save of the empty start state would replace it), and a
/// file that is there but cannot be opened (no permission, a folder or a named pipe in its place)
/// is never written for the rest of the process. That is said once in the log, and once to the
/// player through <see cref="TakeNotice"/>; the game goes on with what it holds in memory.
/// </summary>
public static class SaveSystem
{
    public const string CannotSaveNotice = "Progress cannot be saved: the save file cannot be opened.";

    private static string? _dataFolder;
    private static ILogger _log = NullLogger.Instance;
    private static Func<string, Stream>? _openForReading;
    private static bool _read;
    private static bool _unreadSaveReported;
    private static string? _blockedBecause;
    private static bool _noticeTaken;

    /// <summary>
    /// Where the save file lives and where failures are logged; set once at start-up, before the first
    /// load. <paramref name="openForReading"/> replaces the opening of the file, for tests.
    /// </summary>
    public static void Configure(string dataFolder, ILogger log, Func<string, Stream>? openForReading = null)
    {
        _dataFolder = dataFolder;
        _log = log;
        _openForReading = openForReading;
        _read = false;
        _unreadSaveReported = false;
        _blockedBecause = null;
        _noticeTaken = false;
    }

    public static string? FilePath => _dataFolder == null ? null : SaveFile.PathIn(_dataFolder);

    /// <summary>Why the save file is not written in this process; null while saving works.</summary>
    public static string? SavingBlockedBecause => _blockedBecause;

    /// <summary>Writes the game state's snapshot; true when it is on disk, false (logged) when it was not written.</summary>
    public static bool SavePlayer()
    {
        var path = FilePath;
        if (path == null) { _log.LogWarning("The save file's folder is not set; the player was not saved."); return false; }
        if (_blockedBecause != null) return false;
        if (!_read)
        {
            if (!_unreadSaveReported) _log.LogWarning("The player was not saved: the save file {Path} has not been read yet, and a save now would replace it.", path);
            _unreadSaveReported = true;
            return false;
        }
        return SaveFile.Write(path, new PlayerData(), _log);
    }

    /// <summary>The saved record, or a snapshot of the current state when there is no readable file.</summary>
    public static PlayerData LoadPlayer()
    {
        var path = FilePath;
        if (path == null || _blockedBecause != null) return new PlayerData();
        var read = SaveFile.Read(path, _log, _openForReading);
        _read = true;
        if (read.Outcome == SaveFile.Outcome.CannotOpen)
        {
            _blockedBecause = read.Problem;
            _log.LogError("The save file {Path} cannot be read: {Problem}. It is left as it is and nothing is saved over it until the game is started again; the game goes on without it.",
                path, read.Problem);
        }
        return read.Data ?? new PlayerData();
    }

    /// <summary>The notice for the player when saving is blocked, given once; null otherwise.</summary>
    public static string? TakeNotice()
    {
        if (_blockedBecause == null || _noticeTaken) return null;
        _noticeTaken = true;
        return CannotSaveNotice;
    }
}
