/*
 * Records two frames as draw lists and checks the rectangles that DrawList.Damage reports between
 * them. The helpers build 50 x 50 boxes and open a list with its window and colours before adding
 * the commands. Damage takes the earlier frame, then the later one, and puts its result in the
 * list it is handed.
 */
using System.Numerics;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Tests.Rendering;

public class DrawListTests
{
    private static readonly Vector2 Window = new(540, 960);
    private static readonly RectF Clip = new(0, 0, 540, 960);
    private static readonly Rgba Paper = Rgba.Hex("#FAF6EE");

    private static DrawCommand Box(float x, float y, Rgba? colour = null) =>
        new(DrawKind.Fill, new RectF(x, y, 50, 50), colour ?? Rgba.White, 10, 0, null, null, null, Clip);

    private static DrawList List(Vector2 window, params DrawCommand[] commands)
    {
        var list = new DrawList();
        list.Begin(window, Paper.Darken(0.06f), Paper, new RectF(0, 0, window.X, window.Y));
        foreach (var c in commands) list.Add(c);
        return list;
    }

    /// <summary>
    /// Box reads Clip, and static fields are initialised from top to bottom, so Clip must stay
    /// declared above this.
    /// </summary>
    private static readonly DrawCommand[] Scene = [Box(10, 10), Box(100, 10), Box(200, 400), Box(300, 800)];

    /// <summary>
    /// The box at (100, 10) grown by 2 px on all sides gives (98, 8, 54, 54). The one moved from x
    /// 200 to 205 needs its old and new place in one rectangle, from 198 to 257, hence 59 wide.
    /// </summary>
    public static TheoryData<string, DrawCommand[], Vector2, RectF[]> Cases => new()
    {
        { "nothing changed", Scene, Window, [] },
        // Damage runs 2 px past a shape for its soft edge, in whole pixels.
        { "a colour changed", [Scene[0], Box(100, 10, Paper), Scene[2], Scene[3]], Window, [new(98, 8, 54, 54)] },
        { "a shape moved", [Scene[0], Scene[1], Box(205, 400), Scene[3]], Window, [new(198, 398, 59, 54)] },
        { "a shape appeared between others", [Scene[0], Scene[1], Box(400, 600), Scene[2], Scene[3]], Window, [new(398, 598, 54, 54)] },
        { "a shape went", [Scene[0], Scene[2], Scene[3]], Window, [new(98, 8, 54, 54)] },
        { "the window was resized", Scene, new Vector2(720, 1280), [new(0, 0, 720, 1280)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_damage_is_where_the_frames_differ(string change, DrawCommand[] after, Vector2 window, RectF[] expected)
    {
        var damage = new List<RectF>();
        DrawList.Damage(List(Window, Scene), List(window, after), damage);
        // Compares count and order too, so a split or an extra rectangle fails.
        Assert.True(expected.SequenceEqual(damage), $"{change}: {string.Join(", ", damage)}");
    }

    [Fact]
    public void Many_scattered_changes_are_drawn_as_a_few_rectangles_that_still_cover_them_all()
    {
        var before = Enumerable.Range(0, 40).Select(i => Box(i % 8 * 60, i / 8 * 150)).ToArray();
        var after = before.Select(c => c with { Color = Paper }).ToArray();
        var damage = new List<RectF>();
        DrawList.Damage(List(Window, before), List(Window, after), damage);
        Assert.InRange(damage.Count, 1, DrawList.MaxDamageRects);
        // A box must lie whole inside a single rectangle; being covered by several together is not
        // enough.
        foreach (var c in after)
            Assert.Contains(damage, d => d.X <= c.Rect.X && d.Y <= c.Rect.Y && d.Right >= c.Rect.Right && d.Bottom >= c.Rect.Bottom);
    }
}
