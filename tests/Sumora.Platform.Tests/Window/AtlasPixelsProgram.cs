using System.Numerics;
using Raylib_cs;
using Sumora.Platform.Window;

namespace Sumora.Platform.Tests.Window;

/// <summary>
/// Run as a child process with a display ("atlas-pixels"): opens a hidden raylib window, and for
/// each face and size draws every glyph of the game's set from raylib's own font and from the
/// packed fonts (one channel through the swizzle, and two channels), unscaled at whole pixels
/// and scaled down at fractions of a pixel, as the renderer draws text at rest and in motion.
/// Prints one line per case: "case FACE PIXELS SCALE ink=N/M one=N/M two=N/M": how many pixels
/// raylib's font changed, and how many a packed font draws differently from it, each with the
/// largest difference in any channel.
/// </summary>
public static unsafe class AtlasPixelsProgram
{
    public const string Command = "atlas-pixels";
    public static readonly int[] Sizes = [9, 17, 22, 33, 61, 110];
    public static readonly float[] Scales = [1f, 0.95f, 8f / 9f];
    private static readonly Color Paper = new(40, 90, 160, 255);
    private static readonly Color[] Inks = [new(250, 200, 60, 255), new(20, 20, 30, 170)];

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "atlas pixels");
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine("no window");
            return 3;
        }
        var swizzle = CoverageSwizzle.TryCreate(out var reason);
        Console.WriteLine(swizzle == null ? $"no swizzle: {reason}" : "swizzle");
        var points = RaylibRenderer.CodePoints;
        foreach (var file in new[] { "Quicksand-Bold.ttf", "Quicksand-Medium.ttf" })
        {
            var ttf = File.ReadAllBytes(Path.Combine(GlyphPackerTests.FontFolder(), file));
            foreach (var pixels in Sizes)
            {
                var reference = Raylib.LoadFontFromMemory(".ttf", ttf, pixels, points, points.Length);
                if (!PackedFont.TryLoad(ttf, pixels, points, swizzle, out var one, out _) || !PackedFont.TryLoad(ttf, pixels, points, null, out var two, out _))
                {
                    Console.WriteLine($"no packed font {file} {pixels}");
                    return 4;
                }
                foreach (var f in new[] { reference, one, two }) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                foreach (var scale in Scales)
                {
                    var expected = Draw(reference, points, pixels, scale);
                    var ink = Differing(expected, Paint(expected.Length));
                    Console.WriteLine($"case {file} {pixels} {scale:0.000} ink={ink} one={Differing(expected, Draw(one, points, pixels, scale))} two={Differing(expected, Draw(two, points, pixels, scale))}");
                }
                Raylib.UnloadFont(reference);
                Raylib.UnloadFont(one);
                Raylib.UnloadFont(two);
            }
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Every glyph in a grid, once in each ink, at whole pixels when unscaled and off them when scaled.</summary>
    private static byte[] Draw(Font font, int[] points, int pixels, float scale)
    {
        int cell = (int)(pixels * 1.5f) + 4, columns = 16;
        int rows = (points.Length * Inks.Length + columns - 1) / columns;
        var target = Raylib.LoadRenderTexture(columns * cell, rows * cell);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Paper);
        var shift = scale == 1f ? 0f : 0.37f;
        int n = 0;
        foreach (var ink in Inks)
            foreach (var point in points)
            {
                var at = new Vector2(n % columns * cell + 2 + shift, n / columns * cell + 2 + shift * 0.5f);
                Raylib.DrawTextCodepoint(font, point, at, pixels * scale, ink);
                n++;
            }
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        return bytes;
    }

    private static byte[] Paint(int length)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i += 4) (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (Paper.R, Paper.G, Paper.B, Paper.A);
        return bytes;
    }

    private static string Differing(byte[] a, byte[] b)
    {
        int n = 0, most = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int d = 0;
            for (int k = 0; k < 4; k++) d = Math.Max(d, Math.Abs(a[i + k] - b[i + k]));
            if (d > 0) n++;
            most = Math.Max(most, d);
        }
        return $"{n}/{most}";
    }
}
