using System.Text;

namespace Sumora.Platform.Social;

/// <summary>
/// The order people's names are listed in: alphabetical, case and accents aside ("Émile" beside
/// "Emma", not after "Zoe"), the same on every machine. The game runs without the system's
/// collation tables, so letters of the Latin alphabets are folded to their base letters here;
/// names that fold alike are ordered by their exact text, so the order is always total.
/// </summary>
public sealed class NameOrder : IComparer<string?>
{
    public static NameOrder Instance { get; } = new();

    // Base letters of U+00C0..U+00FF and U+0100..U+017F, one per character; '\0' keeps the
    // character as it is (× and ÷), '*' takes its spelling from Expanded.
    private const string Latin1 = "aaaaaa*ceeeeiiiidnooooo\0ouuuuy**aaaaaa*ceeeeiiiidnooooo\0ouuuuy*y";
    private const string ExtendedA = "aaaaaaccccccccddddeeeeeeeeeegggggggghhhhiiiiiiiiii**jjkkkllllllllllnnnnnnnnnoooooo**rrrrrrsssssssstttttt" +
        "uuuuuuuuuuuuwwyyyzzzzzzs";

    private static readonly Dictionary<char, string> Expanded = new()
    {
        ['Æ'] = "ae", ['æ'] = "ae", ['Þ'] = "th", ['þ'] = "th", ['ß'] = "ss",
        ['Ĳ'] = "ij", ['ĳ'] = "ij", ['Œ'] = "oe", ['œ'] = "oe",
    };

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return -1;
        if (y == null) return 1;
        var byLetters = string.Compare(Fold(x), Fold(y), StringComparison.OrdinalIgnoreCase);
        return byLetters != 0 ? byLetters : string.CompareOrdinal(x, y);
    }

    /// <summary>The name with Latin letters folded to their base letters, for comparing.</summary>
    public static string Fold(string name)
    {
        StringBuilder? folded = null;
        for (int i = 0; i < name.Length; i++)
        {
            var c = name[i];
            var mapped = BaseOf(c);
            if (mapped == '\0')
            {
                folded?.Append(c);
                continue;
            }
            folded ??= new StringBuilder(name.Length + 4).Append(name, 0, i);
            if (mapped == '*') folded.Append(Expanded[c]);
            else folded.Append(mapped);
        }
        return folded?.ToString() ?? name;
    }

    private static char BaseOf(char c) => c switch
    {
        >= '\u00C0' and <= '\u00FF' => Latin1[c - '\u00C0'],
        >= '\u0100' and <= '\u017F' => ExtendedA[c - '\u0100'],
        _ => '\0',
    };
}
