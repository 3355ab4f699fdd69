namespace Sumora.Platform.Window;

/// <summary>A rectangle of whole window pixels, as the scissor test takes it.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The smallest whole-pixel rectangle that covers <paramref name="r"/>.</summary>
    public static PixelRect Covering(RectF r)
    {
        int x0 = (int)MathF.Floor(r.Left + 1e-3f), y0 = (int)MathF.Floor(r.Top + 1e-3f);
        int x1 = (int)MathF.Ceiling(r.Right - 1e-3f), y1 = (int)MathF.Ceiling(r.Bottom - 1e-3f);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
        return x1 <= x0 || y1 <= y0 ? new PixelRect(x0, y0, 0, 0) : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
