namespace Sumora.Backend.Storage;

// Which rows of a ranking a window around one row shows: half the window above the row and the
// rest below; where one side runs short, the other side gives what it has.
internal static class BoardWindow
{
    public static (int First, int Count) Around(int total, int index, int maxResults)
    {
        var wantAbove = maxResults / 2;
        var wantBelow = maxResults - 1 - wantAbove;
        var above = Math.Min(index, wantAbove);
        var below = Math.Min(total - 1 - index, wantBelow);
        if (below < wantBelow && above == wantAbove)
            above = Math.Min(index, maxResults - 1 - below);
        else if (above < wantAbove && below == wantBelow)
            below = Math.Min(total - 1 - index, maxResults - 1 - above);
        return (index - above, above + 1 + below);
    }
}
