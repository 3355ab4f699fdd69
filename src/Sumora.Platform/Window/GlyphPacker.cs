namespace Sumora.Platform.Window;

/// <summary>
/// Places glyph bitmaps in a small atlas of any size: in shelves, tallest first, with every
/// bitmap at least a gap of empty texels away from every other and from the atlas's edges, so
/// that whatever is sampled around a glyph is empty. Of the widths that fit the widest glyph, the
/// one giving the smallest atlas is kept, and the atlas ends where its last bitmap's gap ends.
/// </summary>
internal static class GlyphPacker
{
    /// <summary>Widths tried across the whole range before the best of them is refined texel by texel.</summary>
    private const int CoarseWidths = 48;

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

        // An atlas narrower than half the square of the cells' area, or wider than twice it, is never
        // the smallest. The widths between are tried in steps, then one by one around the best step.
        var side = (int)Math.Ceiling(Math.Sqrt(cells + (long)gap * gap));
        int from = Math.Max(widest + 2 * gap, side / 2), to = Math.Max(from, 2 * side + widest);
        var step = Math.Max(1, (to - from) / CoarseWidths);
        var best = (Width: 0, Height: 0, Limit: from);
        for (int limit = from; limit <= to; limit += step) Keep(ref best, Extent(sizes, order, gap, limit), limit);
        for (int limit = Math.Max(from, best.Limit - step + 1), last = Math.Min(to, best.Limit + step - 1); limit <= last; limit++)
            Keep(ref best, Extent(sizes, order, gap, limit), limit);
        var places = new PixelRect[order.Length];
        Place(sizes, order, gap, best.Limit, places);
        return new Layout(best.Width, best.Height, places);
    }

    /// <summary>The smaller atlas of the two, or of two as large the squarer.</summary>
    private static void Keep(ref (int Width, int Height, int Limit) best, (int Width, int Height) tried, int limit)
    {
        long area = (long)tried.Width * tried.Height, bestArea = (long)best.Width * best.Height;
        if (best.Width == 0 || area < bestArea || (area == bestArea && Math.Max(tried.Width, tried.Height) < Math.Max(best.Width, best.Height)))
            best = (tried.Width, tried.Height, limit);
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
