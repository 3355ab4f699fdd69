/*
 * Checks RaylibInput's key table in both directions, from game keys to window keys and back.
 */
using Sumora.Platform.Input;
using Sumora.Platform.Window;

namespace Sumora.Platform.Tests.Window;

public class RaylibInputKeysTests
{
    [Fact]
    public void Every_key_the_game_reads_is_read_from_at_least_one_key_of_the_window_and_no_window_key_stands_for_two()
    {
        // Entries without window keys are dropped, so a key listed that way counts as missing.
        var mapped = RaylibInput.Map.Where(m => m.RaylibKeys.Length > 0).Select(m => m.Key).ToList();
        Assert.Equal(Enum.GetValues<Key>().Order(), mapped.Order());
        var windowKeys = RaylibInput.Map.SelectMany(m => m.RaylibKeys).ToList();
        Assert.Equal(windowKeys.Count, windowKeys.Distinct().Count());
    }
}
