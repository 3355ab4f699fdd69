using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sumora.Platform.Window;

/// <summary>
/// Asks an X display whether it gives the OpenGL 3.3 core context raylib's window needs, the way
/// GLFW will ask for it (GLX, a double-buffered RGBA window configuration, a direct 3.3 core
/// context), without opening a window. A context made and dropped at once costs a few
/// milliseconds; a hidden GLFW window for the same answer costs a tenth of a second.
/// </summary>
internal static unsafe class GlxProbe
{
    private const int RenderType = 0x8011, RgbaBit = 0x1, DrawableType = 0x8010, WindowBit = 0x1, DoubleBuffer = 5;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfile = 0x9126, CoreProfileBit = 0x1;

    [ThreadStatic] private static int _xError;

    /// <summary>Null when the display gives such a context, otherwise why not.</summary>
    public static string? Check(nint display)
    {
        if (display == 0) return null;
        if (!TryLoad(["libGLX.so.0", "libGL.so.1"], out var glx)) return "no OpenGL library (libGL) is installed";
        if (!TryLoad(["libX11.so.6"], out var x11)) return null;
        try
        {
            var queryExtension = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)Export(glx, "glXQueryExtension");
            var extensions = (delegate* unmanaged[Cdecl]<nint, int, nint>)Export(glx, "glXQueryExtensionsString");
            var chooseConfig = (delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint*>)Export(glx, "glXChooseFBConfig");
            var procAddress = (delegate* unmanaged[Cdecl]<byte*, nint>)Export(glx, "glXGetProcAddressARB");
            var destroyContext = (delegate* unmanaged[Cdecl]<nint, nint, void>)Export(glx, "glXDestroyContext");
            var defaultScreen = (delegate* unmanaged[Cdecl]<nint, int>)Export(x11, "XDefaultScreen");
            var free = (delegate* unmanaged[Cdecl]<nint, int>)Export(x11, "XFree");
            var sync = (delegate* unmanaged[Cdecl]<nint, int, int>)Export(x11, "XSync");
            var setErrorHandler = (delegate* unmanaged[Cdecl]<nint, nint>)Export(x11, "XSetErrorHandler");

            int errorBase, eventBase;
            if (queryExtension(display, &errorBase, &eventBase) == 0) return "the display has no OpenGL support (no GLX extension)";
            var screen = defaultScreen(display);
            var names = Marshal.PtrToStringUTF8(extensions(display, screen)) ?? "";
            if (!names.Split(' ').Contains("GLX_ARB_create_context_profile"))
                return "the display gives no OpenGL 3.3 core context (GLX_ARB_create_context_profile is missing)";

            int count = 0;
            var wanted = stackalloc int[] { RenderType, RgbaBit, DrawableType, WindowBit, DoubleBuffer, 1, 0 };
            var configs = chooseConfig(display, screen, wanted, &count);
            if (configs == null || count == 0)
            {
                if (configs != null) free((nint)configs);
                return "the display has no double-buffered colour window configuration for OpenGL";
            }
            var config = configs[0];
            free((nint)configs);

            nint create;
            fixed (byte* name = "glXCreateContextAttribsARB"u8) create = procAddress(name);
            if (create == 0) return "the display gives no OpenGL 3.3 core context (no glXCreateContextAttribsARB)";
            var attributes = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfile, CoreProfileBit, 0 };

            // A refused context is reported as an X error, whose default handler ends the process.
            _xError = 0;
            var previous = setErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnXError);
            var context = ((delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)create)(display, config, 0, 1, attributes);
            sync(display, 0);
            setErrorHandler(previous);
            if (context == 0)
                return $"the display gives no OpenGL 3.3 core context{(_xError != 0 ? $" (X error {_xError})" : "")}";
            destroyContext(display, context);
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Makes Xlib safe for more than one thread; the first Xlib call of the process, before any
    /// thread opens a connection. GLFW asks for the same when it starts.
    /// </summary>
    public static void AllowThreads()
    {
        if (!OperatingSystem.IsLinux() || !TryLoad(["libX11.so.6"], out var x11)) return;
        if (NativeLibrary.TryGetExport(x11, "XInitThreads", out var init)) ((delegate* unmanaged[Cdecl]<int>)init)();
    }

    /// <summary>
    /// Loads the display's OpenGL driver (the slow part of a first OpenGL call) on a connection of
    /// its own, so it can be done beside GLFW's start. Gives the connection, to be closed with
    /// <see cref="Close"/> once the window has its own: closing the last one could unload the driver.
    /// 0 when there is no display or no OpenGL library.
    /// </summary>
    public static nint WarmDriver()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return 0;
        if (!TryLoad(["libGLX.so.0", "libGL.so.1"], out var glx) || !TryLoad(["libX11.so.6"], out var x11)) return 0;
        try
        {
            var open = (delegate* unmanaged[Cdecl]<byte*, nint>)Export(x11, "XOpenDisplay");
            var defaultScreen = (delegate* unmanaged[Cdecl]<nint, int>)Export(x11, "XDefaultScreen");
            var queryExtension = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)Export(glx, "glXQueryExtension");
            var extensions = (delegate* unmanaged[Cdecl]<nint, int, nint>)Export(glx, "glXQueryExtensionsString");
            var display = open(null);
            if (display == 0) return 0;
            int errorBase, eventBase;
            if (queryExtension(display, &errorBase, &eventBase) != 0) extensions(display, defaultScreen(display));
            return display;
        }
        catch (EntryPointNotFoundException)
        {
            return 0;
        }
    }

    public static void Close(nint display)
    {
        if (display == 0 || !TryLoad(["libX11.so.6"], out var x11)) return;
        if (NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint error)
    {
        // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; unsigned char error_code.
        _xError = ((byte*)error)[8 + 8 + 8 + 8];
        return 0;
    }

    private static nint Export(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address) ? address : throw new EntryPointNotFoundException(name);

    private static bool TryLoad(string[] names, out nint library)
    {
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out library)) return true;
        library = 0;
        return false;
    }
}
