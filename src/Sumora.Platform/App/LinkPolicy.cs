namespace Sumora.Platform.App;

/// <summary>Which addresses the game hands to the desktop: http, https and market links, and the mail links it makes itself.</summary>
public static class LinkPolicy
{
    /// <summary>Longer mail links are cut by some mail programs and refused by others.</summary>
    public const int MaxMailLinkLength = 2000;

    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (url.Any(char.IsControl)) return false;
        return u.Scheme is "http" or "https" or "market";
    }

    /// <summary>
    /// A "mailto:" link whose every character is unreserved, a percent-escape, or one of "@?&amp;=" that
    /// separate its parts: nothing in it can be read by a mail program or a shell as anything else.
    /// </summary>
    public static bool IsMailLink(string? url)
    {
        const string scheme = "mailto:";
        if (url == null || url.Length > MaxMailLinkLength || !url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        for (int i = scheme.Length; i < url.Length; i++)
        {
            var c = url[i];
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '@' or '?' or '&' or '=') continue;
            if (c == '%' && i + 2 < url.Length && char.IsAsciiHexDigit(url[i + 1]) && char.IsAsciiHexDigit(url[i + 2])) { i += 2; continue; }
            return false;
        }
        return true;
    }
}
