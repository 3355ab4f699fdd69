using Raylib_cs;

namespace Sumora.Bench.Window;

/// <summary>
/// The yardstick: a plain raylib program of the game's window size that draws one line of text
/// at a 60 fps cap until it is ended. It says <see cref="Child.ReadyMark"/> once its first frame is shown.
/// </summary>
internal static class BareWindow
{
    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "Sumora");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.SetTargetFPS(60);
        bool first = true;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(250, 246, 238, 255));
            Raylib.DrawText("Sumora 12 + 7 = 19", 40, 60, 40, new Color(40, 40, 70, 255));
            Raylib.EndDrawing();
            if (first)
            {
                first = false;
                Console.WriteLine(Child.ReadyMark);
                Console.Out.Flush();
            }
        }
        Raylib.CloseWindow();
        return 0;
    }
}
