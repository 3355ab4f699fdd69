using System.Text;
using Sumora.Platform.App;

namespace Sumora.Platform.Share;

/// <summary>
/// A "mailto:" link without a recipient that starts a new e-mail with a subject and a text: every
/// character of both outside the unreserved set is percent-encoded as UTF-8 (a space as %20, never
/// "+", which mail programs keep as a plus), and line breaks become CRLF as mail wants them.
/// </summary>
public static class MailLink
{
    /// <summary>The link, or null when subject and text together are too long for mail programs to take.</summary>
    public static string? For(string subject, string text)
    {
        var body = text.ReplaceLineEndings("\r\n");
        var link = "mailto:?subject=" + Encode(subject) + "&body=" + Encode(body);
        return link.Length <= LinkPolicy.MaxMailLinkLength ? link : null;
    }

    private static string Encode(string s)
    {
        var b = new StringBuilder(s.Length * 3);
        foreach (var by in Encoding.UTF8.GetBytes(s))
        {
            var c = (char)by;
            if (by < 0x80 && (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~')) b.Append(c);
            else b.Append('%').Append(by.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }
}
