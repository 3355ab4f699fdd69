/*
 * Checks the stack of pixel clips used for nested drawing, and the rounding of a float rectangle
 * to the pixels it covers. Reset comes first and makes the viewport the bottom clip; Push then
 * returns its rectangle cut to the current clip, and Pop hands back the clip that was current
 * before.
 */
using Sumora.Platform.Window;

namespace Sumora.Platform.Tests.Window;

public class ClipStackTests
{
    private static readonly PixelRect Viewport = new(100, 0, 400, 800);

    [Fact]
    public void Nested_clips_intersect_and_pops_restore_the_outer_one()
    {
        var clips = new ClipStack();
        clips.Reset(Viewport);

        Assert.Equal(new PixelRect(100, 50, 200, 100), clips.Push(new PixelRect(0, 50, 300, 100)));
        // The outer clip ends at 300 across and 150 down, which leaves 300 - 250 = 50 and 150 - 80
        // = 70.
        Assert.Equal(new PixelRect(250, 80, 50, 70), clips.Push(new PixelRect(250, 80, 500, 500)));

        Assert.True(clips.Pop(out var afterFirstPop));
        Assert.Equal(new PixelRect(100, 50, 200, 100), afterFirstPop);
        Assert.True(clips.Pop(out var afterSecondPop));
        Assert.Equal(Viewport, afterSecondPop);
    }

    [Fact]
    public void A_clip_outside_its_parent_draws_nothing_and_so_do_its_children()
    {
        var clips = new ClipStack();
        clips.Reset(Viewport);

        Assert.True(clips.Push(new PixelRect(0, 0, 50, 50)).IsEmpty);
        // This one covers the whole viewport and is still empty, because it is cut by its empty
        // parent.
        Assert.True(clips.Push(new PixelRect(0, 0, 1000, 1000)).IsEmpty);
    }

    [Fact]
    public void Popping_more_than_was_pushed_keeps_the_viewport()
    {
        var clips = new ClipStack();
        clips.Reset(Viewport);
        clips.Push(new PixelRect(120, 10, 10, 10));

        Assert.True(clips.Pop(out _));
        // With nothing left to pop the result is false, yet the out value is still the viewport.
        Assert.False(clips.Pop(out var current));
        Assert.Equal(Viewport, current);
        Assert.Equal(Viewport, clips.Current);
    }

    [Fact]
    public void Reset_drops_clips_left_over_from_the_last_frame()
    {
        var clips = new ClipStack();
        clips.Reset(Viewport);
        clips.Push(new PixelRect(120, 10, 10, 10));

        var resized = new PixelRect(0, 0, 360, 640);
        clips.Reset(resized);

        Assert.Equal(0, clips.Depth);
        Assert.Equal(resized, clips.Current);
    }

    /// <summary>
    /// Both edges are rounded, not the size: 10.5 + 30 ends at 40.5, so the pixels run from 10 to
    /// 41 and the width is 31.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f, 40f, 10, 20, 30, 40)]
    [InlineData(10.5f, 20.25f, 30f, 40f, 10, 20, 31, 41)]   // covers the partly touched pixels
    [InlineData(-3.5f, 0f, 2f, 1f, -4, 0, 3, 1)]
    [InlineData(5f, 5f, 0f, 10f, 5, 5, 0, 10)]
    [InlineData(9.9999f, 0f, 10.0002f, 1f, 10, 0, 10, 1)]   // float noise does not add a pixel
    public void Covering_rounds_outwards_to_whole_pixels(float x, float y, float w, float h, int ex, int ey, int ew, int eh)
    {
        Assert.Equal(new PixelRect(ex, ey, ew, eh), PixelRect.Covering(new RectF(x, y, w, h)));
    }
}
