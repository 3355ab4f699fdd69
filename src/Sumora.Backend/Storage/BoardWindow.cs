namespace Sumora.Backend.Storage;

// Which rows of a ranking a window around one row shows: half the window above the row and the
// rest below; where one side runs short, the other side gives what it has.
internal static class BoardWindow
{
    // Higher values first; among equal values, who reached them first (the larger tiebreak).
    public static readonly Comparer<RankKey> BestFirst = Comparer<RankKey>.Create((a, b) =>
        a.Value != b.Value ? b.Value.CompareTo(a.Value) : b.Tiebreak.CompareTo(a.Tiebreak));

    private static readonly Comparer<RankKey> WorstFirst = Comparer<RankKey>.Create((a, b) => BestFirst.Compare(b, a));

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

    // The window around the centre of the centre and the other rows, best first, and the position
    // of its first row. Only the rows the window shows are sorted: the others are counted.
    public static (int First, List<(string Id, RankKey Key)> Rows) Around(IReadOnlyList<(string Id, RankKey Key)> others,
        (string Id, RankKey Key) centre, int maxResults)
    {
        var above = new List<(string Id, RankKey Key)>();
        var below = new List<(string Id, RankKey Key)>();
        foreach (var row in others)
            (BestFirst.Compare(row.Key, centre.Key) < 0 ? above : below).Add(row);
        var (first, count) = Around(others.Count + 1, above.Count, maxResults);
        var shownAbove = above.Count - first;
        var rows = above.OrderBy(r => r.Key, WorstFirst).Take(shownAbove).Reverse().ToList();
        rows.Add(centre);
        rows.AddRange(below.OrderBy(r => r.Key, BestFirst).Take(count - 1 - shownAbove));
        return (first, rows);
    }
}
