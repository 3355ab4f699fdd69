using System.Diagnostics;

namespace Sumora.WindowTests;

/// <summary>
/// An Xvfb server of the test's own, for tests that send input to the window or need a display
/// with unusual features: the display's number is the one the server picked, told through
/// -displayfd once it accepts connections.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    public string Name { get; }

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public static VirtualDisplay Start(params string[] extra)
    {
        var xvfb = GameWindow.FindOnPath("Xvfb");
        Assert.True(xvfb != null, "No Xvfb: install it (Debian package xvfb) to run the window tests.");
        var psi = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1200x24", "-nolisten", "tcp" }.Concat(extra))
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || number.Result is not { } n || !int.TryParse(n, out _))
        {
            server.Kill();
            Assert.Fail("Xvfb did not start.");
        }
        return new VirtualDisplay(server, ":" + number.Result!.Trim());
    }

    /// <summary>Runs an X client on this display (xdotool) and gives its output; fails the test when it fails.</summary>
    public string Run(string program, params string[] args)
    {
        var path = GameWindow.FindOnPath(program);
        Assert.True(path != null, $"No {program}: install it (Debian package {program}) to run the window tests.");
        var psi = new ProcessStartInfo(path!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"{program} did not finish.");
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) _server.Kill(); _server.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
