namespace Sumora.Platform.App;

/// <summary>Which addresses the game hands to the desktop: http, https and market only.</summary>
public static class LinkPolicy
{
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (url.Any(char.IsControl)) return false;
        return u.Scheme is "http" or "https" or "market";
    }
}
