using Microsoft.Extensions.Logging;
using Sumora.Platform;

namespace Sumora.Game.State;

/// <summary>
/// Writes and reads the save file "data.sm" in the engine's data folder, whole, as a snapshot of
/// the game state. Where the file lives, where failures are logged and what this run has learnt of
/// the file belong to the engine (<see cref="Engine.Services"/>), not to the process.
///
/// Two rules keep the player's progress from being written over: nothing is saved before the file
/// has been read in this configuration (a save of the empty start state would replace it), and a
/// file that is there but cannot be opened (no permission, a folder or a named pipe in its place)
/// is never written for the rest of the run. That is said once in the log, and once to the
/// player through <see cref="TakeNotice"/>; the game goes on with what it holds in memory.
/// </summary>
public static class SaveSystem
{
    public const string CannotSaveNotice = "Progress cannot be saved: the save file cannot be opened.";

    /// <summary>What one engine's run knows of its save file.</summary>
    private sealed class Slot(string dataFolder, ILogger log, Func<string, Stream>? openForReading)
    {
        public readonly string Path = SaveFile.PathIn(dataFolder);
        public readonly ILogger Log = log;
        public readonly Func<string, Stream>? OpenForReading = openForReading;
        public bool Read;
        public bool UnreadSaveReported;
        public string? BlockedBecause;
        public bool NoticeTaken;
    }

    private static Slot Of(Engine e) => e.Services.Get(static e => new Slot(e.App.DataFolder, e.Logging.CreateLogger(nameof(SaveSystem)), null));

    /// <summary>
    /// Starts the engine's save file over: not read yet, not blocked. <paramref name="log"/> replaces
    /// where failures are logged and <paramref name="openForReading"/> the opening of the file, for tests.
    /// </summary>
    public static void Configure(Engine e, ILogger? log = null, Func<string, Stream>? openForReading = null) =>
        e.Services.Set(new Slot(e.App.DataFolder, log ?? e.Logging.CreateLogger(nameof(SaveSystem)), openForReading));

    public static string FilePath(Engine e) => Of(e).Path;

    /// <summary>Why the save file is not written in this run; null while saving works.</summary>
    public static string? SavingBlockedBecause(Engine e) => Of(e).BlockedBecause;

    /// <summary>Writes the game state's snapshot; true when it is on disk, false (logged) when it was not written.</summary>
    public static bool SavePlayer(Engine e)
    {
        var slot = Of(e);
        if (slot.BlockedBecause != null) return false;
        if (!slot.Read)
        {
            if (!slot.UnreadSaveReported) slot.Log.LogWarning("The player was not saved: the save file {Path} has not been read yet, and a save now would replace it.", slot.Path);
            slot.UnreadSaveReported = true;
            return false;
        }
        return SaveFile.Write(slot.Path, new PlayerData(), slot.Log);
    }

    /// <summary>The saved record, or a snapshot of the current state when there is no readable file.</summary>
    public static PlayerData LoadPlayer(Engine e)
    {
        var slot = Of(e);
        if (slot.BlockedBecause != null) return new PlayerData();
        var read = SaveFile.Read(slot.Path, slot.Log, slot.OpenForReading);
        slot.Read = true;
        if (read.Outcome == SaveFile.Outcome.CannotOpen)
        {
            slot.BlockedBecause = read.Problem;
            slot.Log.LogError("The save file {Path} cannot be read: {Problem}. It is left as it is and nothing is saved over it until the game is started again; the game goes on without it.",
                slot.Path, read.Problem);
        }
        return read.Data ?? new PlayerData();
    }

    /// <summary>The notice for the player when saving is blocked, given once; null otherwise.</summary>
    public static string? TakeNotice(Engine e)
    {
        var slot = Of(e);
        if (slot.BlockedBecause == null || slot.NoticeTaken) return null;
        slot.NoticeTaken = true;
        return CannotSaveNotice;
    }
}
