using System.Globalization;

namespace Sumora.Platform.App;

/// <summary>
/// Cuts a text that came from outside (an answer's title, a name, a line of a data file quoted in
/// the log) to a length fit for where it goes. The cut falls between text elements, so no letter
/// loses its accent and no emoji or surrogate pair is split, and an ellipsis shows that it was cut.
/// </summary>
public static class TextBound
{
    public const string Ellipsis = "\u2026";

    /// <summary>A heading from outside: an update's title, an ad's title.</summary>
    public const int Heading = 120;
    /// <summary>A paragraph from outside: an update's list of new features, an ad's text.</summary>
    public const int Paragraph = 2000;
    /// <summary>A player's or a friend's name.</summary>
    public const int Name = 64;

    /// <summary>
    /// The text itself when it has at most <paramref name="maxLength"/> UTF-16 units; otherwise its
    /// longest run of whole text elements that leaves room for the ellipsis, then the ellipsis.
    /// Costs no more than the part kept (plus the one element that would not fit).
    /// </summary>
    public static string Cut(string? text, int maxLength)
    {
        if (text == null || maxLength <= 0) return "";
        if (text.Length <= maxLength) return text;
        var room = maxLength - Ellipsis.Length;
        var keep = 0;
        while (keep < room)
        {
            var next = StringInfo.GetNextTextElementLength(text.AsSpan(keep));
            if (next <= 0 || keep + next > room) break;
            keep += next;
        }
        return string.Concat(text.AsSpan(0, keep), Ellipsis);
    }
}
