using System.Diagnostics;

namespace Sumora.WindowTests;

/// <summary>
/// Starts the real executable in a real window and takes a screenshot of it. Without a display the
/// window goes onto a virtual one through xvfb-run; where neither exists the test fails, since a
/// window test that cannot open a window has proven nothing.
/// </summary>
internal static class GameWindow
{
    public sealed record Result(int ExitCode, string Output, string ScreenshotPath, string DataDir);

    public static Result Run(int width, int height, int frames, params string[] extra) => Run(width, height, frames, null, extra);

    /// <summary>Runs with <paramref name="prepare"/> given the data folder first, to lay down stored files.</summary>
    public static Result Run(int width, int height, int frames, Action<string>? prepare, params string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("sumora-window-").FullName;
        if (prepare != null)
        {
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            prepare(Path.Combine(dir, "data"));
        }
        var shot = Path.Combine(dir, "shot.png");
        var dll = Path.Combine(AppContext.BaseDirectory, "Sumora.dll");
        Assert.True(File.Exists(dll), $"The game executable was not built next to the tests: {dll}");

        var args = new List<string>
        {
            dll, "--width", width.ToString(), "--height", height.ToString(),
            "--exitAfterFrames", frames.ToString(), "--screenshot", shot,
            "--data-dir", dir,
        };
        args.AddRange(extra);
        // The checks look for the light theme's colours, whatever the desktop of the machine prefers.
        if (!extra.Contains("--theme")) args.AddRange(["--theme", "light"]);

        ProcessStartInfo psi;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            psi = new ProcessStartInfo("dotnet");
        }
        else
        {
            var xvfb = FindOnPath("xvfb-run");
            Assert.True(xvfb != null, "No display and no xvfb-run: install Xvfb (Debian package xvfb) to run the window tests.");
            psi = new ProcessStartInfo(xvfb!);
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1920x1200x24");
            psi.ArgumentList.Add("dotnet");
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.Environment["SUMORA_backendUrl"] = "";

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not exit after its frames within 90 s.");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result, shot, dir);
    }

    public static string? FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var f = Path.Combine(d, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
