/*
 * Holds the fixed texts and colours from which AdInventory.LoadAsync draws one entry at random,
 * each equally likely.
 */
namespace Sumora.Backend.Ads;

// The house ads on offer: the game's own messages, in its palette.
internal static class HouseAdCatalogue
{
    /// <summary>
    /// Keep at least one entry: for an empty list Next(0) returns 0, and indexing with it throws.
    /// The draw uses Count, so added entries need no other change.
    /// </summary>
    public static IReadOnlyList<(string Title, string Text, string Background, string Foreground, string Accent)> Ads { get; } =
    [
        ("Missing Numbers", "Drag the numbers into place before the clock runs out.", "#FAF6EE", "#282846", "#FFB74D"),
        ("Missing Signs", "Plus, minus, times or divide? Find the signs that hit the target.", "#FAF6EE", "#282846", "#4DB6AC"),
        ("Daily gift", "Come back every day for free coins, reveals and discards.", "#FFF3E0", "#282846", "#E65100"),
        ("Beat your friends", "Log in to see the weekly leaderboards of your household.", "#E0F2F1", "#282846", "#00695C"),
        ("Practice makes perfect", "Play ten questions of any level for free in practice mode.", "#FAF6EE", "#282846", "#8A8AA0"),
    ];
}
