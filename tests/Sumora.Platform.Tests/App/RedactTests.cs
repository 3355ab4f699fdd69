/*
 * Pins the exact text that redaction produces for e-mail addresses, tokens, URLs and named setting
 * values. Each test passes literal input to a static Redact method and compares the whole result,
 * so a change to a mask or a marker shows up here. No state is shared and the order of tests does
 * not matter.
 */
using Sumora.Platform.App;

namespace Sumora.Platform.Tests.App;

public class RedactTests
{
    /// <summary>
    /// Both sides of the @ must be present, otherwise the whole text becomes "***". Only the final
    /// label survives, so mail.school.co.uk gives m***.uk, and localhost, having a single label,
    /// gets no ending.
    /// </summary>
    [Theory]
    [InlineData("john@example.com", "j***@e***.com")]
    [InlineData("Ann.Lee+games@mail.school.co.uk", "A***@m***.uk")]
    [InlineData("x@localhost", "x***@l***")]
    [InlineData("not-an-address", "***")]
    [InlineData("@example.com", "***")]
    [InlineData("ann@", "***")]
    [InlineData("", "(none)")]
    [InlineData(null, "(none)")]
    public void Email_keeps_only_initials_and_the_last_domain_label(string? address, string expected) =>
        Assert.Equal(expected, Redact.Email(address));

    /// <summary>
    /// A token of 32 characters shows its first three, but one of 8 shows none, since three would
    /// be a large share of it. Empty and null stay distinguishable.
    /// </summary>
    [Theory]
    [InlineData("tok0123456789abcdef0123456789abc", "tok…(32 chars)")]
    [InlineData("short123", "…(8 chars)")]
    [InlineData("", "(empty)")]
    [InlineData(null, "(none)")]
    public void Token_shows_its_length_and_at_most_three_characters(string? token, string expected) =>
        Assert.Equal(expected, Redact.Token(token));

    [Fact]
    public void Emails_masks_every_address_in_a_text_and_leaves_the_rest()
    {
        Assert.Equal("friends j***@e***.com and b***@s***.org joined",
            Redact.Emails("friends john@example.com and bea@school.org joined"));
    }

    /// <summary>
    /// A dropped query leaves "?…" as a trace, while credentials vanish without one. The market
    /// address gains a slash after its host.
    /// </summary>
    [Theory]
    [InlineData("https://host/path/page?access_token=abc#frag", "https://host/path/page?…")]
    [InlineData("https://user:pw@host/p", "https://host/p")]
    [InlineData("https://host/p", "https://host/p")]
    [InlineData("market://details?id=app.x", "market://details/?…")]
    [InlineData("no address", "(not an address)")]
    public void Url_drops_credentials_query_and_fragment(string url, string expected) =>
        Assert.Equal(expected, Redact.Url(url));

    [Theory]
    [InlineData("sessionTicket", true)]
    [InlineData("X_API_KEY", true)]
    [InlineData("password", true)]
    [InlineData("versionCheckHost", false)]
    [InlineData("interstitialAdUnitId", false)]
    public void Secret_looking_names_are_recognised(string name, bool secret)
    {
        Assert.Equal(secret, Redact.LooksSecret(name));
        // The name alone decides: the same harmless "v" is hidden or quoted depending on it.
        Assert.Equal(secret ? "(hidden)" : "'v'", Redact.Value(name, "v"));
    }

    [Fact]
    public void A_long_value_is_cut_to_a_bounded_excerpt_that_tells_its_length()
    {
        // Exactly at the limit, so it must come back whole; one more character below triggers the
        // cut.
        var exact = new string('a', Redact.MaxValueChars);
        Assert.Equal($"'{exact}'", Redact.Value("width", exact));

        var shown = Redact.Value("width", exact + "b");
        Assert.Equal($"'{exact}…' ({Redact.MaxValueChars + 1} characters)", shown);

        // A cut never splits a character made of two UTF-16 units.
        var emoji = new string('a', Redact.MaxValueChars - 1) + "🎲🎲";
        // The first die starts at the last allowed unit and would be halved, so the cut moves back
        // by one. The length told is still that of the full text in UTF-16 units, the limit plus
        // 3.
        Assert.Equal($"'{emoji[..(Redact.MaxValueChars - 1)]}…' ({emoji.Length} characters)", Redact.Value("width", emoji));
    }
}
