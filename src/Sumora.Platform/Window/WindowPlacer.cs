namespace Sumora.Platform.Window;

/// <summary>
/// Puts a remembered window rectangle back on the desktop as it is now. The monitors, or the
/// desktop's size, may have changed since the rectangle was saved: it is moved onto the work area
/// (the monitor less its panels) it overlaps most and cut to that area's size, but never below the
/// smallest window. A rectangle that overlaps no monitor any more (its monitor was unplugged), or
/// that is smaller than the smallest window, gives way to the default size centred on the first
/// monitor.
/// </summary>
internal static class WindowPlacer
{
    public static PixelRect Place(PixelRect stored, IReadOnlyList<PixelRect> workAreas, (int Width, int Height) defaultSize, int minWidth, int minHeight)
    {
        if (workAreas.Count == 0)
            return stored.Width < minWidth || stored.Height < minHeight ? new PixelRect(stored.X, stored.Y, defaultSize.Width, defaultSize.Height) : stored;
        if (stored.Width < minWidth || stored.Height < minHeight) return Centred(defaultSize, workAreas[0], minWidth, minHeight);

        PixelRect? best = null;
        long bestOverlap = 0;
        foreach (var area in workAreas)
        {
            var overlap = stored.Intersect(area);
            var size = (long)overlap.Width * overlap.Height;
            if (size > bestOverlap) { bestOverlap = size; best = area; }
        }
        if (best is not { } onto) return Centred(defaultSize, workAreas[0], minWidth, minHeight);

        int width = Fit(stored.Width, onto.Width, minWidth), height = Fit(stored.Height, onto.Height, minHeight);
        return new PixelRect(Slide(stored.X, width, onto.X, onto.Right), Slide(stored.Y, height, onto.Y, onto.Bottom), width, height);
    }

    private static PixelRect Centred((int Width, int Height) size, PixelRect area, int minWidth, int minHeight)
    {
        int width = Fit(size.Width, area.Width, minWidth), height = Fit(size.Height, area.Height, minHeight);
        return new PixelRect(area.X + (area.Width - width) / 2, area.Y + (area.Height - height) / 2, width, height);
    }

    private static int Fit(int length, int room, int least) => Math.Max(least, Math.Min(length, room));

    // A window wider than its area (the area is below the smallest window) keeps its left or top edge on the area's.
    private static int Slide(int start, int length, int low, int high) => Math.Max(low, Math.Min(start, high - length));
}
