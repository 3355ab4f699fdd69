using System.Numerics;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Tests.Rendering;

public class CameraTests
{
    private static readonly Vector2 Canvas = new(1080, 1920);

    public static TheoryData<string, int, int, float, float, float> Windows => new()
    {
        // window shape, its size, then the canvas's scale and where its top-left corner lands
        { "portrait, the canvas's shape", 540, 960, 0.5f, 0, 0 },
        { "portrait, taller than the canvas", 540, 1200, 0.5f, 0, 120 },
        { "landscape 1280 x 720", 1280, 720, 0.375f, 437.5f, 0 },
        { "landscape full HD", 1920, 1080, 0.5625f, 656.25f, 0 },
        { "square", 800, 800, 800f / 1920f, 400 - 1080 * (800f / 1920f) / 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_canvas_is_as_large_as_the_window_allows_and_centred(string shape, int w, int h, float scale, float x, float y)
    {
        var camera = new Camera(Canvas, new Vector2(w, h));

        Assert.True(MathF.Abs(scale - camera.Scale) < 1e-5f, $"{shape}: scale {camera.Scale}");
        Assert.True(Vector2.Distance(new Vector2(x, y), camera.Offset) < 1e-3f, $"{shape}: offset {camera.Offset}");
        // One side of the canvas always meets the window's edges: the height in a landscape or square window.
        var drawn = Canvas * camera.Scale;
        Assert.True(MathF.Abs(drawn.X - w) < 1e-3f || MathF.Abs(drawn.Y - h) < 1e-3f, $"{shape}: {drawn} in {w} x {h}");
        if (w >= h) Assert.Equal(h, drawn.Y, 3);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_pointer_on_the_window_lands_on_the_canvas_point_drawn_under_it(string shape, int w, int h, float scale, float x, float y)
    {
        var camera = new Camera(Canvas, new Vector2(w, h));

        // The canvas's corners and centre, seen from the window, and back.
        foreach (var point in new[] { Vector2.Zero, Canvas, Canvas / 2, new Vector2(270, 1500) })
        {
            var pixel = new Vector2(x, y) + point * scale;
            Assert.True(Vector2.Distance(pixel, camera.WorldToScreen(point)) < 1e-2f, $"{shape}: {point} drawn at {camera.WorldToScreen(point)}");
            Assert.True(Vector2.Distance(point, camera.ScreenToWorld(pixel)) < 1e-2f, $"{shape}: a pointer at {pixel} reads {camera.ScreenToWorld(pixel)}");
        }
        // Beside the canvas (a landscape window's sides) the pointer is outside it, not clamped onto its edge.
        var outside = camera.ScreenToWorld(new Vector2(0, h / 2f));
        if (x > 0) Assert.True(outside.X < 0, $"{shape}: the window's left edge reads {outside}");
    }
}
