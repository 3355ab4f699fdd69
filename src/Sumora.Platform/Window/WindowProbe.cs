namespace Sumora.Platform.Window;

/// <summary>
/// Finds out, before raylib opens its window, whether one can be opened here: raylib does not stop
/// when the window system cannot start or the window gets no OpenGL context, and crashes on its
/// first drawing call. The check starts GLFW (which reaches the display) and asks the display for
/// the context raylib will want. When both work GLFW is left running, and raylib's own start finds
/// it started.
/// </summary>
internal static class WindowProbe
{
    private const string NoDisplay = "no display found (DISPLAY is not set)";

    /// <summary>Null when a window can be opened (or nothing can be checked), otherwise the reason.</summary>
    public static string? Check(RaylibGlfw? glfw)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (glfw == null)
            return OperatingSystem.IsLinux() && string.IsNullOrEmpty(display) ? NoDisplay : null;

        if (!glfw.Init())
        {
            var (_, description) = glfw.TakeError();
            return string.IsNullOrEmpty(display) ? NoDisplay : $"the display {display} could not be reached ({Trim(description)})";
        }
        if (GlxProbe.Check(glfw.X11Display()) is { } problem)
        {
            glfw.Terminate();
            return problem;
        }
        return null;
    }

    private static string Trim(string description) =>
        string.IsNullOrWhiteSpace(description) ? "no reason given" : description.Trim().TrimEnd('.');
}
