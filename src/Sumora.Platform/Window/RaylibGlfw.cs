using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sumora.Platform.Window;

/// <summary>
/// The few GLFW functions inside the loaded raylib library that raylib itself does not export:
/// checking that a window can be opened before raylib tries (raylib goes on after a failed
/// start and crashes), hearing every mouse button event rather than the state once a frame, and
/// for a loop that waits for events: waking it from another thread and hearing that the window
/// must be drawn again.
///
/// raylib links GLFW in statically and keeps its full symbol table, so the functions are found
/// by name in the library file and placed by the load address of two exported functions. Every
/// step is checked (the file is the loaded library, both exported functions agree on the load
/// address, and each function's first bytes in memory are those in the file); when any check
/// fails — another system, a stripped or different build — there is no instance, and the callers
/// do without.
/// </summary>
internal sealed unsafe class RaylibGlfw
{
    public const int Press = 1;
    public const int LeftButton = 0;


    private static readonly string[] Names =
    [
        "glfwInit", "glfwTerminate", "glfwGetError", "glfwSetMouseButtonCallback",
    ];
    // glfwGetX11Display is present only where GLFW was built for X11, the event wait's two only in a
    // GLFW recent enough; the others serve the desktop window (work areas, the full-screen keys)
    // and the GL functions raylib does not wrap. The callers do without any of them.
    private static readonly string[] Optional =
    [
        "glfwGetX11Display", "glfwPostEmptyEvent", "glfwSetWindowRefreshCallback",
        "glfwGetMonitors", "glfwGetMonitorWorkarea", "glfwSetKeyCallback", "glfwGetProcAddress",
    ];
    private static readonly string[] Anchors = ["InitWindow", "CloseWindow", "GetWindowHandle"];
    private const int ComparedBytes = 32;

    private static readonly Lazy<(RaylibGlfw? Glfw, string Reason)> Found = new(Locate);

    private readonly Dictionary<string, nint> _functions;

    private RaylibGlfw(Dictionary<string, nint> functions) => _functions = functions;

    /// <summary>The functions, or null with the reason they could not be found.</summary>
    public static RaylibGlfw? Find(out string reason)
    {
        var (glfw, why) = Found.Value;
        reason = why;
        return glfw;
    }

    /// <summary>Whether the function of this name was found (the optional ones may not be).</summary>
    internal bool Has(string name) => _functions.ContainsKey(name);

    public bool Init() => ((delegate* unmanaged[Cdecl]<int>)_functions["glfwInit"])() != 0;
    public void Terminate() => ((delegate* unmanaged[Cdecl]<void>)_functions["glfwTerminate"])();

    /// <summary>
    /// The window this library's raylib has open. The same as <c>Raylib.GetWindowHandle()</c> only
    /// when this is the library Raylib-cs calls, and no other copy of raylib was loaded.
    /// </summary>
    public nint RaylibWindow() => ((delegate* unmanaged[Cdecl]<nint>)_functions["GetWindowHandle"])();

    /// <summary>GLFW's connection to the X server once started; 0 where GLFW does not run on X11.</summary>
    public nint X11Display() =>
        _functions.TryGetValue("glfwGetX11Display", out var f) ? ((delegate* unmanaged[Cdecl]<nint>)f)() : 0;

    /// <summary>The GL function of this name in the window's context; 0 where it or GLFW's lookup is missing. Call it on the window's thread.</summary>
    public nint GetProcAddress(string name)
    {
        if (!_functions.TryGetValue("glfwGetProcAddress", out var f)) return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return ((delegate* unmanaged[Cdecl]<byte*, nint>)f)(p);
    }

    /// <summary>Installs a key callback on the window; returns the one it replaces. False where the function was not found.</summary>
    public bool TrySetKeyCallback(nint window, nint callback, out nint previous)
    {
        previous = 0;
        if (!_functions.TryGetValue("glfwSetKeyCallback", out var f)) return false;
        previous = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)f)(window, callback);
        return true;
    }

    /// <summary>
    /// Each connected monitor's work area (the monitor less the desktop's panels) in desktop pixels,
    /// in GLFW's order, which is raylib's monitor numbering; null where the functions were not found.
    /// </summary>
    public List<PixelRect>? MonitorWorkAreas()
    {
        if (!_functions.TryGetValue("glfwGetMonitors", out var list) || !_functions.TryGetValue("glfwGetMonitorWorkarea", out var area)) return null;
        int count = 0;
        var monitors = ((delegate* unmanaged[Cdecl]<int*, nint*>)list)(&count);
        var areas = new List<PixelRect>();
        for (int i = 0; monitors != null && i < count; i++)
        {
            int x = 0, y = 0, w = 0, h = 0;
            ((delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)area)(monitors[i], &x, &y, &w, &h);
            if (w > 0 && h > 0) areas.Add(new PixelRect(x, y, w, h));
        }
        return areas;
    }

    /// <summary>The last error on this thread and its description, and clears it; 0 when there was none.</summary>
    public (int Code, string Description) TakeError()
    {
        nint description = 0;
        var code = ((delegate* unmanaged[Cdecl]<nint*, int>)_functions["glfwGetError"])(&description);
        return (code, description == 0 ? "" : Marshal.PtrToStringUTF8(description) ?? "");
    }

    /// <summary>Wakes a wait for events; safe from any thread. Whether it can is <see cref="CanWake"/>.</summary>
    public bool CanWake => _functions.ContainsKey("glfwPostEmptyEvent") && _functions.ContainsKey("glfwSetWindowRefreshCallback");

    public void PostEmptyEvent()
    {
        if (_functions.TryGetValue("glfwPostEmptyEvent", out var f)) ((delegate* unmanaged[Cdecl]<void>)f)();
    }

    /// <summary>Installs the callback for "the window's content is damaged" (it was uncovered); returns the one it replaces.</summary>
    public nint SetWindowRefreshCallback(nint window, nint callback) =>
        _functions.TryGetValue("glfwSetWindowRefreshCallback", out var f) ? ((delegate* unmanaged[Cdecl]<nint, nint, nint>)f)(window, callback) : 0;

    /// <summary>Installs a mouse button callback on the window; returns the one it replaces.</summary>
    public nint SetMouseButtonCallback(nint window, nint callback) =>
        ((delegate* unmanaged[Cdecl]<nint, nint, nint>)_functions["glfwSetMouseButtonCallback"])(window, callback);

    private static (RaylibGlfw?, string) Locate()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return (null, "not a Linux system");
            ushort machine = RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => 62,
                Architecture.Arm64 => 183,
                _ => 0,
            };
            if (machine == 0) return (null, $"no support for {RuntimeInformation.ProcessArchitecture}");
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return (null, "the raylib library was not found");
            var exports = new Dictionary<string, nint>();
            foreach (var name in Anchors)
            {
                if (!NativeLibrary.TryGetExport(library, name, out var address)) return (null, $"raylib does not export {name}");
                exports[name] = address;
            }
            var path = LibraryPath(exports[Anchors[0]]);
            if (path == null) return (null, "the raylib library's file could not be found");
            var symbols = ElfSymbols.Read(path, machine, [.. Names, .. Optional, .. Anchors]);
            if (symbols == null) return (null, $"{path} has no readable symbol table");

            long? bias = null;
            foreach (var name in Anchors)
            {
                if (!symbols.TryGetValue(name, out var f)) return (null, $"{name} is not in the symbol table");
                var b = (long)exports[name] - (long)f.Address;
                if (bias != null && bias != b) return (null, "the symbol table does not match the loaded library");
                bias = b;
            }
            if (bias is not long loadBias || loadBias % Environment.SystemPageSize != 0) return (null, "the library's load address is not sane");

            using var file = File.OpenRead(path);
            var functions = new Dictionary<string, nint> { ["GetWindowHandle"] = exports["GetWindowHandle"] };
            foreach (var name in Names.Concat(Optional))
            {
                if (!symbols.TryGetValue(name, out var f))
                {
                    if (Optional.Contains(name)) continue;
                    return (null, $"{name} is not in the symbol table");
                }
                var address = (nint)(loadBias + (long)f.Address);
                if (!SameCode(file, f, address)) return (null, $"{name} in memory differs from the library file");
                functions[name] = address;
            }
            return (new RaylibGlfw(functions), "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            return (null, e.Message);
        }
    }

    private static bool SameCode(FileStream file, ElfFunction f, nint address)
    {
        var length = (int)Math.Min((ulong)ComparedBytes, f.Size);
        var expected = new byte[length];
        file.Position = (long)f.FileOffset;
        file.ReadExactly(expected);
        return new ReadOnlySpan<byte>((void*)address, length).SequenceEqual(expected);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    /// <summary>The file the loaded library at <paramref name="address"/> came from, asked of the dynamic linker.</summary>
    private static string? LibraryPath(nint address)
    {
        foreach (var libc in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (!NativeLibrary.TryLoad(libc, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "dladdr", out var dladdr)) continue;
            DlInfo info;
            if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == 0) return null;
            var path = Marshal.PtrToStringUTF8(info.FileName);
            return string.IsNullOrEmpty(path) || !File.Exists(path) ? null : path;
        }
        return null;
    }
}
