using System.Numerics;

namespace Sumora.Platform.Rendering;

/// <summary>
/// How much of each pixel a shape covers, 0 to 1, for drawing pictures in memory (the app icon)
/// without a window. Shapes are measured by their distance to the pixel's centre, which gives
/// the same smooth edge at 16 pixels as at 512.
/// </summary>
public sealed class CoverageMask
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width * Height values, rows top to bottom.</summary>
    public float[] Values { get; }

    public CoverageMask(int width, int height, float[]? values = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"A {width} x {height} mask has no pixels.");
        if (values != null && values.Length != width * height) throw new ArgumentException($"{values.Length} values do not fill {width} x {height}.");
        Width = width;
        Height = height;
        Values = values ?? new float[width * height];
    }

    public float this[int x, int y] => Values[y * Width + x];

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/>, in pixels.</summary>
    public static CoverageMask RoundedRect(int width, int height, RectF rect, float radius)
    {
        var mask = new CoverageMask(width, height);
        mask.AddRoundedRect(rect, radius);
        return mask;
    }

    /// <summary>Adds a rounded rectangle to what the mask already covers (their union).</summary>
    public CoverageMask AddRoundedRect(RectF rect, float radius)
    {
        radius = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
        var centre = rect.Center;
        var inner = new Vector2(rect.Width / 2 - radius, rect.Height / 2 - radius);
        int x0 = Math.Max(0, (int)MathF.Floor(rect.Left - 1)), x1 = Math.Min(Width, (int)MathF.Ceiling(rect.Right + 1));
        int y0 = Math.Max(0, (int)MathF.Floor(rect.Top - 1)), y1 = Math.Min(Height, (int)MathF.Ceiling(rect.Bottom + 1));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var q = Vector2.Abs(new Vector2(x + 0.5f, y + 0.5f) - centre) - inner;
                var distance = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
                var cover = Math.Clamp(0.5f - distance, 0, 1);
                ref var v = ref Values[y * Width + x];
                if (cover > v) v = cover;
            }
        return this;
    }
}
