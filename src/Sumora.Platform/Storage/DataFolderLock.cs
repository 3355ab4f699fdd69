using Microsoft.Extensions.Logging;

namespace Sumora.Platform.Storage;

/// <summary>
/// One copy of the game per data folder. The lock is an exclusive open of DATA/sumora.lock: on Unix
/// the runtime takes an flock() on it, on Windows the file's share mode refuses a second open. Either
/// lock belongs to the open file and ends with the process however it ends, so a crash leaves no
/// stale lock behind; the file itself stays (deleting it at exit would let two copies lock two
/// different files of the same name).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "sumora.lock";

    // What the runtime reports when the lock is held elsewhere: EWOULDBLOCK (Linux 11, macOS and the
    // BSDs 35) on Unix, a sharing or lock violation on Windows.
    private static readonly HashSet<int> HeldElsewhere = [11, 35, unchecked((int)0x80070020), unchecked((int)0x80070021)];

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>True while this process holds the lock; false when the folder could not be locked at all.</summary>
    public bool Held => _file != null;

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/>, or null when another process holds it. A folder
    /// that cannot hold a lock file (read-only, say) is logged and played without the lock, since it
    /// cannot be written by a second copy either.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataFolder, ILogger log)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (HeldElsewhere.Contains(e.HResult))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The data folder {Folder} cannot be locked ({Reason}); a second copy of the game would not be noticed.", dataFolder, e.Message);
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => _file?.Dispose();
}
