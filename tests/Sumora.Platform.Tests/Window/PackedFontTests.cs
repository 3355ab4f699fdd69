using System.Diagnostics;
using Sumora.Platform.Tests.Storage;
using Sumora.Platform.Window;

namespace Sumora.Platform.Tests.Window;

public class PackedFontTests
{
    /// <summary>
    /// The packed fonts draw every glyph of the game's set as raylib's own font does, in one
    /// channel through the swizzle as well as in two: text at rest exactly, and text scaled down
    /// off whole pixels within one level of a channel, as its texture coordinates round a little
    /// differently in an atlas of another size. The display is the test's own when it has none.
    /// </summary>
    [Fact]
    public void Packed_atlases_draw_every_glyph_as_raylibs_own()
    {
        var output = RunOnDisplay(AtlasPixelsProgram.Command);

        Assert.Contains("\nswizzle\n", "\n" + output);
        var cases = output.Split('\n').Where(l => l.StartsWith("case ")).ToList();
        Assert.Equal(2 * AtlasPixelsProgram.Sizes.Length * AtlasPixelsProgram.Scales.Length, cases.Count);
        foreach (var line in cases)
        {
            var words = line.Split(' ');
            var fields = words.Skip(4).Select(f => f.Split('=', '/')).ToDictionary(f => f[0], f => (Pixels: int.Parse(f[1]), Most: int.Parse(f[2])));
            Assert.True(fields["ink"].Pixels > 0, $"Nothing was drawn: {line}");
            var allowed = words[3] == "1.000" ? 0 : 1;
            foreach (var packed in new[] { "one", "two" })
                Assert.True(fields[packed].Most <= allowed, $"The {packed}-channel atlas drew differently: {line}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(64)]
    public void A_face_raylib_cannot_read_gives_no_font(int zeros)
    {
        Assert.False(PackedFont.TryLoad(new byte[zeros], 20, RaylibRenderer.CodePoints, null, out _, out _));
    }

    private static string RunOnDisplay(params string[] args)
    {
        ProcessStartInfo psi;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) psi = new ProcessStartInfo(dotnet);
        else
        {
            var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
            Assert.True(xvfb != null, "No display and no xvfb-run: install Xvfb (Debian package xvfb) to run the font atlas test.");
            psi = new ProcessStartInfo(xvfb!);
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add(dotnet);
        }
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(PrefsWriterProgram).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The atlas drawing did not finish within 120 s.");
        }
        var output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"The atlas drawing failed ({p.ExitCode}): {output}");
        return output;
    }
}
