using System.Runtime.InteropServices;

namespace Sumora.Platform.Storage;

/// <summary>
/// What the game's stores need of the file system beyond File and FileStream: the kind of a path
/// before it is opened (a pipe in place of a file must not be opened, since reading one waits for a
/// writer), and a whole-file replacement that is on disk when it returns.
///
/// On Unix both go through the runtime's own native shim (libSystem.Native, shipped with every .NET
/// runtime): its stat result has one layout on every Unix system, where libc's struct stat differs
/// by architecture, and .NET offers no managed way to tell a pipe from a file or to flush a folder.
/// </summary>
public static partial class DiskFile
{
    /// <summary>The kind of what <paramref name="path"/> names, following links.</summary>
    public static PathKind KindOf(string path)
    {
        if (OperatingSystem.IsWindows()) return KindOnWindows(path);
        try { return KindOnUnix(path); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A runtime without the shim: fall back to what managed code can tell.
            return Directory.Exists(path) ? PathKind.Folder : File.Exists(path) ? PathKind.RegularFile : PathKind.Missing;
        }
    }

    /// <summary>How a kind of path is named in a log line: "a folder", "a named pipe".</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Missing => "missing",
        PathKind.RegularFile => "a file",
        PathKind.Folder => "a folder",
        PathKind.Pipe => "a named pipe",
        PathKind.Socket => "a socket",
        PathKind.Device => "a device",
        _ => "out of reach (a folder on its way cannot be searched, or its links loop)",
    };

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="content"/>: writes PATH.tmp in
    /// the same folder, flushes it to the disk, renames it over PATH and flushes the folder, so an
    /// interruption at any moment leaves the old file or the new one, and a power cut after the return
    /// keeps the new one. Throws what the file system throws; the temporary file is removed then.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> content)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var temporary = full + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
        FlushFolder(folder);
    }

    /// <summary>At most <paramref name="limit"/> bytes from the stream: a reader asks one more than it accepts to tell a file too large.</summary>
    public static byte[] ReadAtMost(Stream stream, int limit)
    {
        var buffer = new byte[limit];
        var total = 0;
        int n;
        while (total < limit && (n = stream.Read(buffer, total, limit - total)) > 0) total += n;
        return buffer[..total];
    }

    /// <summary>
    /// Makes the folder's entries durable (the rename of a file into it, say). False where that cannot
    /// be done: on Windows, whose file system journals a rename by itself, or when the folder cannot be
    /// opened.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            var fd = SystemNativeOpen(folder, OpenReadOnly | OpenCloseOnExec, 0);
            if (fd < 0) return false;
            try { return SystemNativeFSync(fd) == 0; }
            finally { SystemNativeClose(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static PathKind KindOnWindows(string path)
    {
        try
        {
            var attributes = File.GetAttributes(path);
            return attributes.HasFlag(FileAttributes.Directory) ? PathKind.Folder
                : attributes.HasFlag(FileAttributes.Device) ? PathKind.Device
                : PathKind.RegularFile;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return PathKind.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return PathKind.Unreachable; }
    }

    private const int ErrNoEntry = 2, ErrNotFolder = 20;
    private const int TypeMask = 0xF000, TypeFifo = 0x1000, TypeCharDevice = 0x2000, TypeFolder = 0x4000,
        TypeBlockDevice = 0x6000, TypeRegular = 0x8000, TypeSocket = 0xC000;
    // The shim's own flag values, the same on every system (it translates them).
    private const int OpenReadOnly = 0x0000, OpenCloseOnExec = 0x0010;
    // The shim's status record is about 128 bytes; the file mode is its second 32-bit field.
    private const int StatusBytes = 512, ModeOffset = 4;

    private static unsafe PathKind KindOnUnix(string path)
    {
        var status = stackalloc byte[StatusBytes];
        if (SystemNativeStat(path, status) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno is ErrNoEntry or ErrNotFolder ? PathKind.Missing : PathKind.Unreachable;
        }
        var mode = *(int*)(status + ModeOffset);
        return (mode & TypeMask) switch
        {
            TypeRegular => PathKind.RegularFile,
            TypeFolder => PathKind.Folder,
            TypeFifo => PathKind.Pipe,
            TypeSocket => PathKind.Socket,
            TypeCharDevice or TypeBlockDevice => PathKind.Device,
            _ => PathKind.Unreachable,
        };
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int SystemNativeStat(string path, byte* status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial nint SystemNativeOpen(string path, int flags, int mode);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FSync", SetLastError = true)]
    private static partial int SystemNativeFSync(nint fd);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Close", SetLastError = true)]
    private static partial int SystemNativeClose(nint fd);
}
