namespace Sumora.Backend.Storage;

internal readonly record struct RankKey(long Value, long Tiebreak);

// The rows of one board in rank order, best first, in blocks of a few hundred keys, so a
// player's position is found by summing block sizes and one binary search instead of
// counting every row above the player. Callers hold the index's lock.
internal sealed class RankIndex
{
    private const int BlockSize = 512;
    private static readonly Comparer<RankKey> BestFirst = Comparer<RankKey>.Create((a, b) =>
        a.Value != b.Value ? b.Value.CompareTo(a.Value) : b.Tiebreak.CompareTo(a.Tiebreak));

    private readonly List<List<RankKey>> blocks = [];

    public object Lock { get; } = new();

    public static RankIndex Build(IEnumerable<RankKey> bestFirst)
    {
        var index = new RankIndex();
        foreach (var chunk in bestFirst.Chunk(BlockSize))
            index.blocks.Add([.. chunk]);
        return index;
    }

    // How many keys rank above this one.
    public int Position(RankKey key)
    {
        var above = 0;
        foreach (var block in blocks)
        {
            if (BestFirst.Compare(block[^1], key) < 0)
            {
                above += block.Count;
                continue;
            }
            var at = block.BinarySearch(key, BestFirst);
            return above + (at >= 0 ? at : ~at);
        }
        return above;
    }

    public void Add(RankKey key)
    {
        if (blocks.Count == 0)
        {
            blocks.Add([key]);
            return;
        }
        var b = BlockFor(key);
        var block = blocks[b];
        var at = block.BinarySearch(key, BestFirst);
        block.Insert(at >= 0 ? at : ~at, key);
        if (block.Count > 2 * BlockSize)
        {
            blocks.Insert(b + 1, block.GetRange(BlockSize, block.Count - BlockSize));
            block.RemoveRange(BlockSize, block.Count - BlockSize);
        }
    }

    public void Remove(RankKey key)
    {
        if (blocks.Count == 0)
            return;
        var b = BlockFor(key);
        var block = blocks[b];
        var at = block.BinarySearch(key, BestFirst);
        if (at < 0)
            return;
        block.RemoveAt(at);
        if (block.Count == 0)
            blocks.RemoveAt(b);
    }

    // The first block whose last key does not rank above this key, or the last block.
    private int BlockFor(RankKey key)
    {
        for (var b = 0; b < blocks.Count; b++)
            if (BestFirst.Compare(blocks[b][^1], key) >= 0)
                return b;
        return blocks.Count - 1;
    }
}
