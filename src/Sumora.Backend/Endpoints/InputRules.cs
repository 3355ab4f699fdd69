using System.Globalization;
using System.Net.Mail;
using System.Text;

namespace Sumora.Backend.Endpoints;

// What stored text may be. Lengths count text elements (what a reader sees as one character)
// and bytes too, since one element can hold any number of combining marks.
internal static class InputRules
{
    public const int MaxEmailBytes = 320;
    public const int MaxAddressBytes = 2048;

    public static int TextLength(string text) => new StringInfo(text).LengthInTextElements;

    public static bool HasControlCharacters(string text) => text.Any(char.IsControl);

    // Why a name cannot be stored, or null when it can.
    public static string? NameProblem(string name, int minElements, int maxElements, int maxBytes)
    {
        if (HasUnsafeCharacters(name))
            return "must not contain control characters, line breaks, unpaired surrogates or text-direction controls";
        if (Encoding.UTF8.GetByteCount(name) > maxBytes)
            return $"must be at most {maxBytes} bytes long in UTF-8";
        if (TextLength(name) is var length && (length < minElements || length > maxElements))
            return $"must be between {minElements} and {maxElements} characters";
        if (!HasVisibleCharacter(name))
            return "must contain a visible character";
        return null;
    }

    // Text every store keeps as it was sent: PostgreSQL's text holds no NUL, and an unpaired
    // surrogate has no UTF-8 form.
    public static bool IsStorableText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (c == '\0' || char.IsSurrogate(c))
                return false;
        }
        return true;
    }

    // Control and format characters that change how the text around them is laid out: C0/C1
    // controls, line and paragraph separators, unpaired surrogates and the bidirectional
    // embeddings, overrides, isolates and marks.
    private static bool HasUnsafeCharacters(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c) || char.IsControl(c))
                return true;
            if (c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C')
                return true;
            if (CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return true;
        }
        return false;
    }

    // A letter, digit, punctuation mark or symbol that draws something: blanks, format characters,
    // lone combining marks and the letters that render as nothing (Hangul fillers, the blank
    // braille pattern) do not count.
    private static bool HasVisibleCharacter(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800)
                continue;
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                    or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
                    or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber
                    or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
                    or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
                    or UnicodeCategory.OtherPunctuation
                    or UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol:
                    return true;
            }
        }
        return false;
    }

    public static bool IsEmailAddress(string? text) =>
        !string.IsNullOrWhiteSpace(text) && text.Length <= 254 && Encoding.UTF8.GetByteCount(text) <= MaxEmailBytes &&
        !HasUnsafeCharacters(text) && MailAddress.TryCreate(text, out var address) && address.Address == text.Trim();

    public static bool IsWebAddress(string text) =>
        Encoding.UTF8.GetByteCount(text) <= MaxAddressBytes && !HasUnsafeCharacters(text) &&
        Uri.TryCreate(text, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
