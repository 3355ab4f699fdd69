using System.Text;

namespace Sumora.Contracts;

// A player's friend code: ten symbols of an alphabet without the look-alikes 0/O, 1/I/L, so that
// it can be read out and typed back, about 49 bits, far too many to guess at the rate lookups
// are allowed. Shown as two groups of five; read back in any case, with or without the dash
// and spaces.
public static class FriendCodes
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int Length = 10;

    // The code as the player reads it: "K7MQ2-XH9PD".
    public static string Format(string code) =>
        code.Length == Length ? code[..(Length / 2)] + "-" + code[(Length / 2)..] : code;

    // The code a text names, or null when it is not one.
    public static string? Normalize(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > 2 * Length)
            return null;
        var code = new StringBuilder(Length);
        foreach (var c in text)
        {
            if (c is ' ' or '-')
                continue;
            var upper = char.ToUpperInvariant(c);
            if (Alphabet.IndexOf(upper) < 0 || code.Length == Length)
                return null;
            code.Append(upper);
        }
        return code.Length == Length ? code.ToString() : null;
    }
}
