/*
 * Checks over HTTP which names the backend keeps and which it refuses, both as display names and
 * as identity names. One table feeds two theories, each reading its own verdict column and
 * discarding the other, so a new row needs a right answer for both. An accepted name must come
 * back exactly as it was sent, and a refused display name must leave nothing stored. The tests sit
 * in the abstract class, and the two sealed classes run them on SQLite and on PostgreSQL.
 */
using System.Net;

namespace Sumora.Backend.Tests;

public abstract class NameRuleTests(Store store) : BackendTest(store)
{
    // 25 text elements of 201 UTF-16 units each: a letter under 200 combining accents.
    private static readonly string Heavy = string.Concat(Enumerable.Repeat("a" + new string('\u0301', 200), 25));

    // name, accepted as a display name (3 to 25 characters), accepted as an identity name (1 to 64)
    public static TheoryData<string, bool, bool> Names => new()
    {
        { "Zoë Ünal", true, true },
        { "李小龍", true, true },
        { "🙂🙂🙂", true, true },
        { "e\u0301e\u0301e\u0301", true, true },
        { Heavy, false, false },
        { string.Concat(Enumerable.Repeat("a" + new string('\u0301', 10), 25)), false, false },
        { "\u202Eevil", false, false },
        { "ab\u2066cd\u2069", false, false },
        { "line\u2028break", false, false },
        { "tab\tbed", false, false },
        { "\u200B\u200B\u200B", false, false },
        { "\u3164\u3164\u3164", false, false },
        { "\u2800\u2800\u2800", false, false },
        { "\u00A0\u2003\u3000", false, false },
        { "\u0301\u0301\u0301", false, false },
    };

    /// <summary>
    /// The accent rows have 25 text elements, inside the character limit, so they fail on size: in
    /// UTF-8 an "a" is 1 byte and an accent 2, which makes 25 × 401 = 10,025 bytes for the heavy
    /// name and 25 × 21 = 525 for the lighter one.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Names))]
    public async Task Display_names_are_bounded_in_characters_and_bytes_and_must_show_something(string name, bool accepted, bool _)
    {
        var player = await Backend.NewPlayerAsync("Dee");
        var call = await Backend.ClientAsync("UpdateUserTitleDisplayName", new { DisplayName = name }, player.Ticket);
        var profile = await Backend.OkAsync("GetPlayerProfile", new { ProfileConstraints = new { ShowDisplayName = true } }, player.Ticket);
        // A profile without a display name omits the property, which reads as null here. The
        // refused rows rely on this, as the name given to NewPlayerAsync does not show up as a
        // display name.
        var stored = profile.GetProperty("PlayerProfile").TryGetProperty("DisplayName", out var n) ? n.GetString() : null;
        if (accepted)
        {
            Assert.Equal(HttpStatusCode.OK, call.Status);
            Assert.Equal(name, stored);
        }
        else
        {
            TestBackend.AssertClientError(HttpStatusCode.BadRequest, 1000, call);
            Assert.Null(stored);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Names))]
    public async Task Identity_names_follow_the_same_rules_with_their_own_length(string name, bool _, bool accepted)
    {
        var (status, answer) = await Backend.SendAsync(HttpMethod.Post, "graph/oauth/access_token",
            TestBackend.JsonContent(new { name, email = "new@example.com", password = "password123" }));
        if (accepted)
        {
            Assert.Equal(HttpStatusCode.OK, status);
            // Reads the name back with the token from the same answer, so a name that was trimmed
            // or normalised on the way in would fail.
            var (_, me) = await Backend.SendAsync(HttpMethod.Get, $"graph/me?fields=name&access_token={answer.GetProperty("access_token").GetString()}");
            Assert.Equal(name, me.GetProperty("name").GetString());
        }
        else
        {
            // A name of blanks alone is no name at all, so the sign-in is refused as one without a name.
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal(HttpStatusCode.BadRequest, (await Backend.SendAsync(HttpMethod.Post, "graph/oauth/access_token",
                TestBackend.JsonContent(new { email = "new@example.com", password = "password123" }))).Status);
        }
    }

    [SkippableFact]
    public async Task An_identity_name_of_64_plain_characters_is_kept_and_65_are_refused()
    {
        // The two requests use different emails, so the second is judged as a sign-in of its own
        // and not against the account the first one made.
        var ok = await Backend.SendAsync(HttpMethod.Post, "graph/oauth/access_token",
            TestBackend.JsonContent(new { name = new string('x', 64), email = "a@example.com", password = "password123" }));
        var tooLong = await Backend.SendAsync(HttpMethod.Post, "graph/oauth/access_token",
            TestBackend.JsonContent(new { name = new string('x', 65), email = "b@example.com", password = "password123" }));
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.BadRequest), (ok.Status, tooLong.Status));
    }
}

public sealed class NameRulesOnSqlite() : NameRuleTests(Store.Sqlite);

public sealed class NameRulesOnPostgres() : NameRuleTests(Store.Postgres);
