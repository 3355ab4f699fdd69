using Raylib_cs;

namespace Sumora.Platform.Window;

/// <summary>
/// What opening the window needs before its size is known: loading raylib, finding GLFW's
/// functions in it, starting GLFW and asking the display for the OpenGL context raylib will want
/// (which also loads the display's OpenGL driver). <see cref="Begin"/> starts it on a thread of its
/// own at the start of the process, so it overlaps reading the settings and starting the logs, and
/// the window opens that much sooner; a second thread loads the display's OpenGL driver meanwhile,
/// the slowest part of the check. Nothing is logged here; the host logs the outcome. GLFW's X11
/// side, the only one started here, is tied to no thread: the window is then opened and used on
/// the main thread only, after this is done.
/// </summary>
public sealed class WindowPreparation
{
    private readonly Thread _thread;
    // Set once the thread is started; its state cannot tell, as a background thread never reads as only "unstarted".
    private bool _started;
    private Thread? _warming;
    private nint _warmDisplay;
    private RaylibGlfw? _glfw;
    private string _missing = "";
    private string? _problem;

    private WindowPreparation()
    {
        _thread = new Thread(Prepare) { IsBackground = true, Name = "Window preparation" };
    }

    /// <summary>Starts the preparation on a thread of its own.</summary>
    public static WindowPreparation Begin()
    {
        var p = new WindowPreparation();
        GlxProbe.AllowThreads();
        p._warming = new Thread(() => p._warmDisplay = GlxProbe.WarmDriver()) { IsBackground = true, Name = "OpenGL driver" };
        p._warming.Start();
        p._started = true;
        p._thread.Start();
        return p;
    }

    /// <summary>Prepares on the calling thread, for a host opened without one begun earlier.</summary>
    internal static WindowPreparation Now()
    {
        var p = new WindowPreparation();
        p.Prepare();
        return p;
    }

    private void Prepare()
    {
        try
        {
            // The first raylib call loads the library, so the search for GLFW looks at that one.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            _glfw = RaylibGlfw.Find(out _missing);
            _problem = WindowProbe.Check(_glfw);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _glfw = null;
            _missing = e.Message;
            _problem = $"the raylib library could not be loaded ({e.Message})";
        }
    }

    /// <summary>Waits for the preparation: GLFW's functions or why they were not found, and why no window can be opened (null when one can).</summary>
    internal (RaylibGlfw? Glfw, string Missing, string? Problem) Result()
    {
        if (_started) _thread.Join();
        return (_glfw, _missing, _problem);
    }

    /// <summary>The window has its own connection now (or will not get one): the one that loaded the driver goes.</summary>
    internal void Finish()
    {
        _warming?.Join();
        _warming = null;
        GlxProbe.Close(_warmDisplay);
        _warmDisplay = 0;
    }
}
