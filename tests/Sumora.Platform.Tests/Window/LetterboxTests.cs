using System.Numerics;
using Sumora.Platform.Rendering;
using Sumora.Platform.Window;

namespace Sumora.Platform.Tests.Window;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]        // same shape: no bars
    [InlineData(360, 640, 0, 0, 360, 640)]
    [InlineData(1000, 960, 230, 0, 540, 960)]     // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]     // tall: bars above and below
    [InlineData(901, 700, 253, 0, 395, 700)]      // fractional edges are covered
    public void Canvas_viewport_is_centred_and_keeps_the_canvas_shape(int ww, int wh, int x, int y, int w, int h)
    {
        var camera = new Camera(new Vector2(1080, 1920), new Vector2(ww, wh));

        Assert.Equal(new PixelRect(x, y, w, h), RaylibRenderer.CanvasViewport(camera));
    }

    [Theory]
    [InlineData(0f, 0f, 1080f, 1920f, 0f, true)]          // a scene's backdrop
    [InlineData(-20f, -20f, 1120f, 1960f, 0f, true)]      // a dim reaching past the canvas
    [InlineData(0.2f, 0f, 1079.9f, 1920f, 0f, true)]      // within rounding of the canvas
    [InlineData(0f, 0f, 1080f, 1920f, 24f, false)]        // rounded: a card, not a backdrop
    [InlineData(0f, 0f, 1080f, 1900f, 0f, false)]         // a band short of the bottom
    [InlineData(10f, 0f, 1080f, 1920f, 0f, false)]        // moved off the left edge
    public void Only_a_square_fill_over_the_whole_canvas_covers_the_window(float x, float y, float w, float h, float radius, bool covers)
    {
        Assert.Equal(covers, CanvasBackdrop.Covers(new RectF(x, y, w, h), radius, new Vector2(1080, 1920)));
    }

    [Theory]
    [InlineData(200f, 100f, 25f, 0.5f)]
    [InlineData(100f, 200f, 25f, 0.5f)]
    [InlineData(100f, 100f, 80f, 1f)]     // never more than a half-round end
    [InlineData(100f, 100f, 0f, 0f)]
    [InlineData(0f, 100f, 10f, 0f)]
    public void Roundness_is_the_radius_over_half_the_shorter_side(float w, float h, float radius, float expected)
    {
        Assert.Equal(expected, RaylibRenderer.Roundness(w, h, radius), 4);
    }
}
