/*
 * Checks the geometry of dashed rounded rectangles: the length of the outline, the point at a
 * given distance along it, and the dashes laid over it. DistanceToOutline measures against the
 * shape itself, so points are not judged by the code that made them. The expected dash counts and
 * lengths do build on Perimeter, which has its own test.
 */
using System.Numerics;
using Sumora.Platform.Window;

namespace Sumora.Platform.Tests.Window;

public class RoundedOutlineTests
{
    /// <summary>Distance from p to the outline of the rounded rectangle (0 on it).</summary>
    private static float DistanceToOutline(float x, float y, float w, float h, float r, Vector2 p)
    {
        // Signed distance of a rounded box, taken absolute.
        var c = new Vector2(x + w / 2, y + h / 2);
        // Symmetry folds the point into one quadrant, measured from the corner's arc centre. The
        // radius is not limited here, so r must not exceed half the shorter side.
        var q = Vector2.Abs(p - c) - new Vector2(w / 2 - r, h / 2 - r);
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        // Negative only within the inner box, where outside is zero.
        var inside = MathF.Min(MathF.Max(q.X, q.Y), 0);
        return MathF.Abs(outside + inside - r);
    }

    [Theory]
    [InlineData(100f, 50f, 0f, 300f)]
    [InlineData(100f, 100f, 50f, 314.159265f)]     // a circle
    [InlineData(100f, 50f, 999f, 2 * 50f + 25f * 2 * 3.14159265f)] // radius limited to half the short side
    [InlineData(200f, 100f, 20f, 2 * 160f + 2 * 60f + 40f * 3.14159265f)]
    public void Perimeter_follows_the_corners(float w, float h, float r, float expected)
    {
        Assert.Equal(expected, RoundedOutline.Perimeter(w, h, r), 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    [InlineData(40f)]
    public void Points_along_the_path_lie_on_the_outline(float r)
    {
        float x = 30, y = 40, w = 160, h = 90;
        var total = RoundedOutline.Perimeter(w, h, r);
        for (int i = 0; i < 200; i++)
        {
            var p = RoundedOutline.PointAt(x, y, w, h, r, total * i / 200f);
            Assert.True(DistanceToOutline(x, y, w, h, r, p) < 0.01f, $"{p} at step {i} is off the outline");
        }
        // A full turn must land exactly on the start; the loop stops one step short of it.
        Assert.Equal(RoundedOutline.PointAt(x, y, w, h, r, 0), RoundedOutline.PointAt(x, y, w, h, r, total));
    }

    [Theory]
    [InlineData(220f, 220f, 40f, 24f, 16f)]
    [InlineData(300f, 120f, 0f, 10f, 10f)]
    [InlineData(73f, 41f, 9f, 7f, 3f)]
    public void Dashes_are_whole_equal_and_keep_the_dash_to_gap_ratio(float w, float h, float r, float dash, float gap)
    {
        var dashes = RoundedOutline.Dashes(10, 10, w, h, r, dash, gap);
        var total = RoundedOutline.Perimeter(w, h, r);

        // For 220 x 220 with radius 40 the perimeter is about 811.3; divided by 24 + 16 it rounds
        // to 20 dashes, so the period stretches to about 40.57 and each dash to 24.34.
        Assert.Equal((int)MathF.Round(total / (dash + gap)), dashes.Count);
        var period = total / dashes.Count;
        for (int d = 0; d < dashes.Count; d++)
        {
            float length = 0;
            for (int i = 1; i <= dashes.Pieces(d); i++) length += Vector2.Distance(dashes.Point(d, i - 1), dashes.Point(d, i));
            // Chords of a corner are a little shorter than the arc they follow.
            Assert.InRange(length, period * dash / (dash + gap) * 0.98f, period * dash / (dash + gap) + 0.01f);
            for (int i = 0; i <= dashes.Pieces(d); i++) Assert.True(DistanceToOutline(10, 10, w, h, r, dashes.Point(d, i)) < 0.01f);
        }
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a check for w &lt;= 0 alone would let the last row
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 5f)]
    [InlineData(10f, 10f, 0f, 5f)]
    [InlineData(10f, 10f, 5f, -1f)]
    [InlineData(float.NaN, 10f, 5f, 5f)]
    public void Degenerate_input_gives_no_dashes(float w, float h, float dash, float gap)
    {
        Assert.Equal(0, RoundedOutline.Dashes(0, 0, w, h, 2, dash, gap).Count);
    }
}
