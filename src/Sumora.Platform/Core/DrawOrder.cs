namespace Sumora.Platform;

/// <summary>
/// The root objects in the order they are drawn (and hit by the pointer from the other end): by
/// sort order, then scene roots before kept ones, each in the order it became a root.
///
/// The order is rebuilt where it changes — a root comes or goes, is kept across scenes, or gets
/// another sort order — and nowhere else, so drawing and hit-testing only read it, and a press
/// that arrives in the same frame as the click that opened a panel already meets the panel.
/// </summary>
internal sealed class DrawOrder
{
    private readonly List<GameObject> _ordered = new();

    public IReadOnlyList<GameObject> Roots => _ordered;

    public void Rebuild(List<GameObject> sceneRoots, List<GameObject> keptRoots)
    {
        _ordered.Clear();
        _ordered.AddRange(sceneRoots);
        _ordered.AddRange(keptRoots);
        // Insertion sort: stable, allocation-free, and the list is nearly always in order.
        for (int i = 1; i < _ordered.Count; i++)
        {
            var x = _ordered[i];
            int j = i - 1;
            while (j >= 0 && _ordered[j].SortOrder > x.SortOrder) { _ordered[j + 1] = _ordered[j]; j--; }
            _ordered[j + 1] = x;
        }
    }
}
