/*
 * Checks the backend's account calls over HTTP: login with an identity token, display name,
 * contact email, avatar and the profile that shows them. The tests sit in an abstract class that
 * takes the store, and the two sealed classes at the end run the same set on SQLite and on
 * PostgreSQL. A test usually gets a token or a ready player from the test backend, makes the call
 * in question, then reads the profile back to see what was really stored. Time moves only when a
 * test advances the backend's clock, which makes exact dates and expiry testable.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Sumora.Backend.Tests;

public abstract class AccountTests(Store store) : BackendTest(store)
{
    /// <summary>
    /// Requires exactly three digits of milliseconds and a literal Z: "2025-03-05T12:00:00.000Z"
    /// matches, while the same time without milliseconds or with "+00:00" does not.
    /// </summary>
    private static readonly Regex WireDate = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$");

    /// <summary>
    /// Shared by the first and the returning login, so a profile that appears only in the second
    /// answer comes from the account's state and not from a different request.
    /// </summary>
    private static readonly object ProfileRequest = new { GetPlayerProfile = true };

    [SkippableFact]
    public async Task First_login_creates_the_account_and_a_returning_login_finds_it_with_its_profile()
    {
        var token = await Backend.IdentityTokenAsync("Ann Lee", "ann@example.com");

        var first = await Backend.OkAsync("LoginWithFacebook",
            new { TitleId = "SUMORA", AccessToken = token, CreateAccount = true, InfoRequestParameters = ProfileRequest });
        Assert.True(first.GetProperty("NewlyCreated").GetBoolean());
        // The profile was asked for, yet a new account's answer leaves the property out.
        // LastLoginTime is missing too, as there was no earlier login to report.
        Assert.False(first.GetProperty("InfoResultPayload").TryGetProperty("PlayerProfile", out _));
        Assert.False(first.TryGetProperty("LastLoginTime", out _));
        Assert.False(first.GetProperty("SettingsForUser").GetProperty("NeedsAttribution").GetBoolean());
        var entity = first.GetProperty("EntityToken");
        Assert.Equal(first.GetProperty("PlayFabId").GetString(), entity.GetProperty("Entity").GetProperty("Id").GetString());
        Assert.Matches(WireDate, entity.GetProperty("TokenExpiration").GetString()!);
        var playerId = first.GetProperty("PlayFabId").GetString();
        // Gives the account a display name between the two logins, so that the second one has a
        // profile to return.
        await Backend.OkAsync("UpdateUserTitleDisplayName", new { DisplayName = "Ann Lee" }, first.GetProperty("SessionTicket").GetString());

        // Separates the two login times. The second login happens at 14:00, so the 12:00 expected
        // below proves that LastLoginTime is the previous login and not the current one.
        Backend.Clock.Advance(TimeSpan.FromHours(2));
        var again = await Backend.OkAsync("LoginWithFacebook",
            new { AccessToken = token, CreateAccount = true, InfoRequestParameters = ProfileRequest });
        Assert.False(again.GetProperty("NewlyCreated").GetBoolean());
        Assert.Equal(playerId, again.GetProperty("PlayFabId").GetString());
        // The player stays the same, but each of the two logins gets a session ticket of its own.
        Assert.NotEqual(first.GetProperty("SessionTicket").GetString(), again.GetProperty("SessionTicket").GetString());
        Assert.Equal("2025-03-05T12:00:00.000Z", again.GetProperty("LastLoginTime").GetString());
        var profile = again.GetProperty("InfoResultPayload").GetProperty("PlayerProfile");
        Assert.Equal("Ann Lee", profile.GetProperty("DisplayName").GetString());
        Assert.Equal(playerId, profile.GetProperty("PlayerId").GetString());
    }

    [SkippableFact]
    public async Task Without_CreateAccount_an_unknown_login_is_AccountNotFound_and_creates_nothing()
    {
        var token = await Backend.IdentityTokenAsync("Bo", "bo@example.com");

        // An explicit false and a null must be treated alike: neither may create the account.
        foreach (var createAccount in new bool?[] { false, null })
            TestBackend.AssertClientError(HttpStatusCode.BadRequest, 1001,
                await Backend.ClientAsync("LoginWithFacebook", new { AccessToken = token, CreateAccount = createAccount }));

        // This is the proof that the refused calls left nothing behind: had one of them created
        // the account, NewlyCreated would be false here. The login after it shows that
        // CreateAccount = false still finds an existing account.
        var created = await Backend.OkAsync("LoginWithFacebook", new { AccessToken = token, CreateAccount = true });
        Assert.True(created.GetProperty("NewlyCreated").GetBoolean());
        var returning = await Backend.OkAsync("LoginWithFacebook", new { AccessToken = token, CreateAccount = false });
        Assert.Equal(created.GetProperty("PlayFabId").GetString(), returning.GetProperty("PlayFabId").GetString());
    }

    [SkippableTheory]
    [InlineData("not-a-token")]
    [InlineData("")]
    public async Task A_token_the_identity_provider_did_not_issue_is_refused(string token)
    {
        var call = await Backend.ClientAsync("LoginWithFacebook", new { AccessToken = token, CreateAccount = true });
        // An empty token gets 1000, the code that bad names, avatars and emails get in the tests
        // below; a non-empty token that was never issued gets 1013.
        TestBackend.AssertClientError(HttpStatusCode.BadRequest, token.Length == 0 ? 1000 : 1013, call);
    }

    [SkippableFact]
    public async Task An_expired_identity_token_is_refused()
    {
        var token = await Backend.IdentityTokenAsync("Cy", "cy@example.com");
        // The token is issued before the clock moves, so its age is the reason for the refusal.
        // The code is the same 1013 as for a token that was never issued.
        Backend.Clock.Advance(TimeSpan.FromDays(61));
        TestBackend.AssertClientError(HttpStatusCode.BadRequest, 1013,
            await Backend.ClientAsync("LoginWithFacebook", new { AccessToken = token, CreateAccount = true }));
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 2 and 3 characters, then 25 (a to y) and 26 (a to
    /// z). "bad\nname" has 8 characters, so its line break is what gets it refused. The SQL text
    /// has 23 characters and must come back unchanged, as an ordinary name.
    /// </summary>
    [SkippableTheory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("Ann Lee", true)]
    [InlineData("abcdefghijklmnopqrstuvwxy", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", false)]
    [InlineData("bad\nname", false)]
    [InlineData("';DROP TABLE players;--", true)]
    public async Task Display_names_must_have_3_to_25_characters(string name, bool accepted)
    {
        var player = await Backend.NewPlayerAsync("Dee");
        var call = await Backend.ClientAsync("UpdateUserTitleDisplayName", new { DisplayName = name }, player.Ticket);
        var profile = await Backend.OkAsync("GetPlayerProfile", new { ProfileConstraints = new { ShowDisplayName = true } }, player.Ticket);
        // A missing property becomes null, which means that no name is stored. The refused cases
        // rely on NewPlayerAsync leaving the display name unset: "Dee" must not show up here.
        var stored = profile.GetProperty("PlayerProfile").TryGetProperty("DisplayName", out var n) ? n.GetString() : null;
        if (accepted)
        {
            Assert.Equal(HttpStatusCode.OK, call.Status);
            Assert.Equal(name, call.Answer.GetProperty("data").GetProperty("DisplayName").GetString());
            Assert.Equal(name, stored);
        }
        else
        {
            TestBackend.AssertClientError(HttpStatusCode.BadRequest, 1000, call);
            // The error has to name the offending field, not just carry the code.
            Assert.True(call.Answer.GetProperty("errorDetails").TryGetProperty("DisplayName", out _));
            Assert.Null(stored);
        }
    }

    [SkippableFact]
    public async Task Profile_shows_only_the_fields_its_constraints_ask_for_and_never_the_email()
    {
        var player = await Backend.NewPlayerAsync("Eve");
        var other = await Backend.NewPlayerAsync("Fay");
        await Backend.OkAsync("UpdateUserTitleDisplayName", new { DisplayName = "Eve Park" }, player.Ticket);
        // The email and the avatar are really stored first; otherwise their absence from the
        // answers below would prove nothing.
        await Backend.OkAsync("AddOrUpdateContactEmail", new { EmailAddress = "eve@example.com" }, player.Ticket);
        await Backend.OkAsync("UpdateAvatarUrl", new { ImageUrl = "http://127.0.0.1/graph/1/picture" }, player.Ticket);

        // The other player asks, so this covers what a stranger sees. The raw text is searched for
        // the email, which catches it under any property name.
        var asked = new { PlayFabId = player.Id, ProfileConstraints = new { ShowDisplayName = true, ShowAvatarUrl = true } };
        var profile = (await Backend.OkAsync("GetPlayerProfile", asked, other.Ticket)).GetProperty("PlayerProfile");
        Assert.Equal("Eve Park", profile.GetProperty("DisplayName").GetString());
        Assert.Equal("http://127.0.0.1/graph/1/picture", profile.GetProperty("AvatarUrl").GetString());
        Assert.DoesNotContain("eve@example.com", profile.GetRawText());
        Assert.False(profile.TryGetProperty("Created", out _));

        // The same player with one constraint fewer: the avatar is still stored, so it is missing
        // only because it was not asked for.
        var nameOnly = (await Backend.OkAsync("GetPlayerProfile",
            new { PlayFabId = player.Id, ProfileConstraints = new { ShowDisplayName = true } }, other.Ticket)).GetProperty("PlayerProfile");
        Assert.False(nameOnly.TryGetProperty("AvatarUrl", out _));

        // Asking outright for another player's email fails the whole call with 1303 instead of
        // leaving the field out. An id that finds no player gets 1001, as an unknown login does.
        TestBackend.AssertClientError(HttpStatusCode.BadRequest, 1303, await Backend.ClientAsync("GetPlayerProfile",
            new { PlayFabId = player.Id, ProfileConstraints = new { ShowContactEmailAddresses = true } }, other.Ticket));
        TestBackend.AssertClientError(HttpStatusCode.BadRequest, 1001,
            await Backend.ClientAsync("GetPlayerProfile", new { PlayFabId = "0000000000000000" }, other.Ticket));
    }

    [SkippableTheory]
    [InlineData("", true)]
    [InlineData("https://example.com/a.png", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not a url", false)]
    public async Task Avatar_addresses_must_be_web_addresses_and_empty_removes(string url, bool accepted)
    {
        var player = await Backend.NewPlayerAsync("Gus");
        // An avatar set beforehand tells the outcomes apart: an empty address removes it and the
        // property disappears, a web address replaces it, and a refused one such as "not a url"
        // leaves old.png in place.
        await Backend.OkAsync("UpdateAvatarUrl", new { ImageUrl = "https://example.com/old.png" }, player.Ticket);

        var call = await Backend.ClientAsync("UpdateAvatarUrl", new { ImageUrl = url }, player.Ticket);

        var profile = (await Backend.OkAsync("GetPlayerProfile", new { ProfileConstraints = new { ShowAvatarUrl = true } },
            player.Ticket)).GetProperty("PlayerProfile");
        var stored = profile.TryGetProperty("AvatarUrl", out var a) ? a.GetString() : null;
        if (accepted)
        {
            Assert.Equal(HttpStatusCode.OK, call.Status);
            Assert.Equal(url.Length == 0 ? null : url, stored);
        }
        else
        {
            TestBackend.AssertClientError(HttpStatusCode.BadRequest, 1000, call);
            Assert.Equal("https://example.com/old.png", stored);
        }
    }

    /// <summary>
    /// Unlike an avatar address, an empty email is refused and does not count as a removal. Only
    /// the answer is checked here, not what was stored.
    /// </summary>
    [SkippableTheory]
    [InlineData("ann@example.com", true)]
    [InlineData("not-an-address", false)]
    [InlineData("", false)]
    public async Task Contact_email_is_checked(string email, bool accepted)
    {
        var player = await Backend.NewPlayerAsync("Hal");
        var call = await Backend.ClientAsync("AddOrUpdateContactEmail", new { EmailAddress = email }, player.Ticket);
        if (accepted)
            Assert.Equal(HttpStatusCode.OK, call.Status);
        else
            TestBackend.AssertClientError(HttpStatusCode.BadRequest, 1000, call);
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run through this class and the one
/// below, once per store.
/// </summary>
public sealed class AccountOnSqlite() : AccountTests(Store.Sqlite);

public sealed class AccountOnPostgres() : AccountTests(Store.Postgres);
