namespace Sumora.Platform.Window;

/// <summary>
/// Places glyph bitmaps in a small atlas of any size: in shelves, tallest first, with every
/// bitmap at least a gap of empty texels away from every other and from the atlas's edges, so
/// that whatever is sampled around a glyph is empty. Of the widths that fit the widest glyph, the
/// one giving the smallest atlas is kept, and the atlas ends where its last bitmap's gap ends.
/// </summary>
internal static class GlyphPacker
{
    /// <summary>Where each bitmap goes, in the order given, and the atlas they fill.</summary>
    public sealed record Layout(int Width, int Height, PixelRect[] Places)
    {
        public long Area => (long)Width * Height;
    }

    public static Layout Pack(IReadOnlyList<(int Width, int Height)> sizes, int gap)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(gap);
        var order = new int[sizes.Count];
        long cells = 0;
        int widest = 0;
        for (int i = 0; i < order.Length; i++)
        {
            var (w, h) = sizes[i];
            if (w < 0 || h < 0) throw new ArgumentOutOfRangeException(nameof(sizes), $"Glyph {i} is {w} x {h}.");
            order[i] = i;
            cells += (long)(w + gap) * (h + gap);
            widest = Math.Max(widest, w);
        }
        // Tallest first, so each shelf is about as tall as everything on it; ties by width keep the order fixed.
        Array.Sort(order, (a, b) =>
        {
            var c = sizes[b].Height.CompareTo(sizes[a].Height);
            if (c == 0) c = sizes[b].Width.CompareTo(sizes[a].Width);
            return c == 0 ? a.CompareTo(b) : c;
        });

        // An atlas narrower than half the square of the cells' area, or wider than twice it, is never the smallest.
        var side = (int)Math.Ceiling(Math.Sqrt(cells + (long)gap * gap));
        int from = Math.Max(widest + 2 * gap, side / 2), to = Math.Max(from, 2 * side + widest);
        (int Width, int Height) best = (0, 0);
        long bestArea = long.MaxValue;
        for (int limit = from; limit <= to; limit++)
        {
            var (w, h) = Extent(sizes, order, gap, limit);
            long area = (long)w * h;
            if (area < bestArea || (area == bestArea && Math.Max(w, h) < Math.Max(best.Width, best.Height)))
            {
                best = (w, h);
                bestArea = area;
            }
        }
        var places = new PixelRect[order.Length];
        Place(sizes, order, gap, best.Width, places);
        return new Layout(best.Width, best.Height, places);
    }

    /// <summary>The atlas the shelves fill when no shelf may reach past <paramref name="limit"/>.</summary>
    private static (int Width, int Height) Extent(IReadOnlyList<(int Width, int Height)> sizes, int[] order, int gap, int limit) =>
        Place(sizes, order, gap, limit, null);

    private static (int Width, int Height) Place(IReadOnlyList<(int Width, int Height)> sizes, int[] order, int gap, int limit, PixelRect[]? places)
    {
        int x = gap, y = gap, shelf = 0, width = gap, height = gap;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (x > gap && x + w + gap > limit)
            {
                y += shelf;
                x = gap;
                shelf = 0;
            }
            if (places != null) places[i] = new PixelRect(x, y, w, h);
            x += w + gap;
            shelf = Math.Max(shelf, h + gap);
            width = Math.Max(width, x);
            height = Math.Max(height, y + shelf);
        }
        return (width, height);
    }
}
