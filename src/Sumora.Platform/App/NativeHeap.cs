using System.Runtime.InteropServices;

namespace Sumora.Platform.App;

/// <summary>
/// The C heap of the process. glibc gives threads heaps of their own as they contend for the
/// first one, up to eight per core, and each keeps the pages it once touched; the game's threads
/// allocate little natively (the renderer, SQLite, the runtime's own bookkeeping), so two heaps
/// serve them without waiting, and a few megabytes of resident memory are not held for nothing.
/// </summary>
public static partial class NativeHeap
{
    private const int ArenaMax = -8; // M_ARENA_MAX in glibc's malloc.h
    public const int Arenas = 2;

    /// <summary>
    /// Caps the number of heaps, on Linux with glibc; elsewhere it does nothing. Called first
    /// thing, before the window's and the backend's threads start. A MALLOC_ARENA_MAX set in the
    /// environment is the user's choice and is left alone.
    /// </summary>
    public static bool LimitArenas()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return false;
        try
        {
            return MallOpt(ArenaMax, Arenas) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl has no per-thread heaps to cap).
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
