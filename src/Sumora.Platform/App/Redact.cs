using System.Text.RegularExpressions;

namespace Sumora.Platform.App;

/// <summary>
/// Masks what must never reach a log in the clear: tokens and tickets, e-mail addresses, the query
/// part of addresses, and the values of settings whose names look secret.
/// </summary>
public static partial class Redact
{
    private static readonly string[] SecretWords = ["token", "ticket", "password", "secret", "key"];

    /// <summary>"tok…(32 chars)": the first three characters only when the token is long enough to spare them.</summary>
    public static string Token(string? token)
    {
        if (token == null) return "(none)";
        if (token.Length == 0) return "(empty)";
        var shown = token.Length >= 12 ? token[..3] : "";
        return $"{shown}…({token.Length} chars)";
    }

    /// <summary>"j***@e***.com": first letter of the name, first letter of the domain, and its last label.</summary>
    public static string Email(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "(none)";
        var at = address.LastIndexOf('@');
        if (at <= 0 || at == address.Length - 1) return "***";
        var domain = address[(at + 1)..];
        var dot = domain.LastIndexOf('.');
        var tail = dot > 0 ? domain[dot..] : "";
        return $"{address[0]}***@{domain[0]}***{tail}";
    }

    /// <summary>Every e-mail address inside a free text masked with <see cref="Email"/>.</summary>
    public static string Emails(string? text) =>
        string.IsNullOrEmpty(text) ? text ?? "" : EmailPattern().Replace(text, m => Email(m.Value));

    /// <summary>An address without its user part, query and fragment, which is where credentials travel.</summary>
    public static string Url(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "(none)";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return "(not an address)";
        var cut = u.GetLeftPart(UriPartial.Path);
        if (u.UserInfo.Length > 0) cut = cut.Replace(u.UserInfo + "@", "", StringComparison.Ordinal);
        return u.Query.Length > 0 || u.Fragment.Length > 0 ? cut + "?…" : cut;
    }

    /// <summary>True for names such as "sessionTicket", "apiKey", "PASSWORD" whose values are never logged.</summary>
    public static bool LooksSecret(string? name) =>
        name != null && SecretWords.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase));

    /// <summary>The most of one value a log line carries; a longer one is cut and its length told.</summary>
    public const int MaxValueChars = 200;

    /// <summary>
    /// A value as it may be logged under its name: quoted and cut to <see cref="MaxValueChars"/>, or
    /// "(hidden)" for secret-looking names.
    /// </summary>
    public static string Value(string name, string? value)
    {
        if (LooksSecret(name)) return "(hidden)";
        if (value == null || value.Length <= MaxValueChars) return $"'{value}'";
        var cut = MaxValueChars;
        if (char.IsHighSurrogate(value[cut - 1])) cut--;
        return $"'{value[..cut]}…' ({value.Length} characters)";
    }

    [GeneratedRegex(@"[A-Za-z0-9._%+\-]+@[A-Za-z0-9.\-]+\.[A-Za-z]{2,}")]
    private static partial Regex EmailPattern();
}
