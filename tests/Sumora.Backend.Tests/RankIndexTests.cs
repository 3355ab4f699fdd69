/*
 * Checks RankIndex, which tells the position of a key in an order of falling value and then
 * falling tiebreak. The first test applies the same random changes to the index and to a plain
 * list, and AssertSame sorts the list to get the expected positions. The second test builds the
 * index from fixed rows and spells out the expected order.
 */
using Sumora.Backend.Storage;

namespace Sumora.Backend.Tests;

public sealed class RankIndexTests
{
    // Random adds, raises and removals, checked against a plainly sorted list; enough keys that
    // blocks split and empty out.
    [Theory]
    [InlineData(1, 3000)]
    [InlineData(2, 5000)]
    public void Positions_match_a_sorted_list_through_adds_and_removals(int seed, int steps)
    {
        var random = new Random(seed);
        var index = RankIndex.Build([]);
        var reference = new List<RankKey>();
        var tiebreak = 0L;
        for (var step = 0; step < steps; step++)
        {
            if (reference.Count > 0 && random.Next(3) == 0)
            {
                var victim = reference[random.Next(reference.Count)];
                reference.Remove(victim);
                index.Remove(victim);
            }
            else
            {
                // Only 200 values are possible, so ties are frequent, while the falling tiebreak
                // keeps every key distinct. Removing a victim therefore takes the same single key
                // from both sides.
                var key = new RankKey(random.Next(0, 200), --tiebreak);
                reference.Add(key);
                index.Add(key);
            }
            if (step % 97 == 0)
                AssertSame(index, reference, random);
        }
        AssertSame(index, reference, random);
    }

    [Fact]
    public void Built_from_rows_it_ranks_higher_values_first_and_earlier_ties_first()
    {
        var earlier = new RankKey(80, -2);
        var later = new RankKey(80, -5);
        var index = RankIndex.Build(new[] { new RankKey(100, -9), earlier, later, new RankKey(10, -1) });
        Assert.Equal([0, 1, 2, 3], new[] { new RankKey(100, -9), earlier, later, new RankKey(10, -1) }.Select(index.Position));
        // This key is not in the index; its position is the number of keys ahead of it: 100, then
        // 80 with -2 and 80 with -5, so 3.
        Assert.Equal(3, index.Position(new RankKey(80, -6)));
    }

    private static void AssertSame(RankIndex index, List<RankKey> reference, Random random)
    {
        var sorted = reference.OrderByDescending(k => k.Value).ThenByDescending(k => k.Tiebreak).ToList();
        for (var i = 0; i < 50 && sorted.Count > 0; i++)
        {
            var at = random.Next(sorted.Count);
            Assert.Equal(at, index.Position(sorted[at]));
        }
        // With the lowest possible tiebreak the probe sorts behind all keys of its own value,
        // which tests a position at the end of a run of ties.
        var probe = new RankKey(random.Next(0, 200), long.MinValue);
        Assert.Equal(sorted.Count(k => k.Value > probe.Value || (k.Value == probe.Value && k.Tiebreak > probe.Tiebreak)), index.Position(probe));
    }
}
