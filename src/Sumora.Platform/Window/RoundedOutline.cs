using System.Numerics;

namespace Sumora.Platform.Window;

/// <summary>
/// The outline of a rounded rectangle as a closed path walked clockwise from the end of the
/// top-left corner, and the dashes laid along it. The dash period is stretched a little so a
/// whole number of dashes fits and the pattern closes without a short stub.
/// </summary>
internal static class RoundedOutline
{
    /// <summary>Pieces an arc of this many pixels is cut into when drawn as straight lines.</summary>
    private const float ArcStep = 3f;

    public static float Perimeter(float width, float height, float radius)
    {
        var r = ClampRadius(width, height, radius);
        return 2 * (width - 2 * r) + 2 * (height - 2 * r) + 2 * MathF.PI * r;
    }

    public static float ClampRadius(float width, float height, float radius) =>
        Math.Clamp(radius, 0, MathF.Max(0, MathF.Min(width, height) / 2f));

    /// <summary>The point at distance <paramref name="s"/> along the outline.</summary>
    public static Vector2 PointAt(float x, float y, float width, float height, float radius, float s)
    {
        var r = ClampRadius(width, height, radius);
        float w = width - 2 * r, h = height - 2 * r, arc = MathF.PI * r / 2f;
        var total = 2 * w + 2 * h + 4 * arc;
        if (total <= 0) return new Vector2(x, y);
        s %= total;
        if (s < 0) s += total;

        // Top edge, top-right corner, right edge, bottom-right, bottom, bottom-left, left, top-left.
        if (s <= w) return new(x + r + s, y);
        s -= w;
        if (s <= arc) return Corner(x + width - r, y + r, r, -MathF.PI / 2 + s / MathF.Max(r, 1e-6f));
        s -= arc;
        if (s <= h) return new(x + width, y + r + s);
        s -= h;
        if (s <= arc) return Corner(x + width - r, y + height - r, r, s / MathF.Max(r, 1e-6f));
        s -= arc;
        if (s <= w) return new(x + width - r - s, y + height);
        s -= w;
        if (s <= arc) return Corner(x + r, y + height - r, r, MathF.PI / 2 + s / MathF.Max(r, 1e-6f));
        s -= arc;
        if (s <= h) return new(x, y + height - r - s);
        s -= h;
        return Corner(x + r, y + r, r, MathF.PI + s / MathF.Max(r, 1e-6f));
    }

    private static Vector2 Corner(float cx, float cy, float r, float angle) => new(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));

    /// <summary>The outward normal of the outline at distance <paramref name="s"/> along it.</summary>
    public static Vector2 NormalAt(float width, float height, float radius, float s)
    {
        var r = ClampRadius(width, height, radius);
        float w = width - 2 * r, h = height - 2 * r, arc = MathF.PI * r / 2f;
        var total = 2 * w + 2 * h + 4 * arc;
        if (total <= 0) return new Vector2(0, -1);
        s %= total;
        if (s < 0) s += total;
        var k = 1f / MathF.Max(r, 1e-6f);

        if (s <= w) return new(0, -1);
        s -= w;
        if (s <= arc) return Direction(-MathF.PI / 2 + s * k);
        s -= arc;
        if (s <= h) return new(1, 0);
        s -= h;
        if (s <= arc) return Direction(s * k);
        s -= arc;
        if (s <= w) return new(0, 1);
        s -= w;
        if (s <= arc) return Direction(MathF.PI / 2 + s * k);
        s -= arc;
        if (s <= h) return new(-1, 0);
        s -= h;
        return Direction(MathF.PI + s * k);
    }

    private static Vector2 Direction(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    /// <summary>
    /// Dashes along the outline, each a polyline dense enough to follow the corners.
    /// <paramref name="dash"/> and <paramref name="gap"/> are the wanted lengths; both are scaled
    /// by the same factor so that the dash count is whole. The points are worked out as they are
    /// read, so drawing a dashed outline every frame allocates nothing.
    /// </summary>
    public static DashPattern Dashes(float x, float y, float width, float height, float radius, float dash, float gap)
    {
        if (!(width > 0) || !(height > 0) || !(dash > 0) || !(gap >= 0)) return default;
        var total = Perimeter(width, height, radius);
        int count = Math.Max(1, (int)MathF.Round(total / (dash + gap)));
        var period = total / count;
        return new DashPattern(new RectF(x, y, width, height), radius, count, period, period * dash / (dash + gap));
    }

    /// <summary><see cref="Count"/> dashes, the first starting where the outline starts, one every <paramref name="period"/> along it.</summary>
    public readonly struct DashPattern(RectF rect, float radius, int count, float period, float on)
    {
        public int Count => count;

        /// <summary>The straight pieces dash <paramref name="dash"/> is drawn with; it has one point more.</summary>
        public int Pieces(int dash)
        {
            var (s0, s1) = Along(dash);
            return Math.Max(1, (int)MathF.Ceiling((s1 - s0) / ArcStep));
        }

        /// <summary>Point <paramref name="k"/> (0 to <see cref="Pieces"/>) of dash <paramref name="dash"/>.</summary>
        public Vector2 Point(int dash, int k)
        {
            var (s0, s1) = Along(dash);
            return PointAt(rect.X, rect.Y, rect.Width, rect.Height, radius, s0 + (s1 - s0) * k / Pieces(dash));
        }

        /// <summary>The outward normal of the outline at point <paramref name="k"/> of dash <paramref name="dash"/>.</summary>
        public Vector2 Normal(int dash, int k)
        {
            var (s0, s1) = Along(dash);
            return NormalAt(rect.Width, rect.Height, radius, s0 + (s1 - s0) * k / Pieces(dash));
        }

        /// <summary>Where the dash starts and ends, as distances along the outline.</summary>
        private (float Start, float End) Along(int dash)
        {
            float s0 = dash * period;
            return (s0, s0 + on);
        }
    }
}
