/*
 * Tests the requests friends send each other through graph/me/apprequests: sending, listing,
 * dismissing, and refusing bad texts, recipients and tokens; a last test covers the ETag of a
 * profile picture. Tests make their accounts, send with SendAsync and read the recipients' lists
 * with ReceivedAsync, so a refusal is checked by its answer and by what was left behind.
 * AccountAsync records each token in a list to befriend later accounts with it, because a request
 * to a stranger is refused. xUnit creates a new instance for each test, so that list starts empty.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Sumora.Backend.Tests;

public abstract class AppRequestTests(Store store) : BackendTest(store)
{
    // A new account; every account these tests make is a friend of every earlier one.
    private readonly List<string> made = new();

    /// <summary>
    /// The new token joins the list after the loop, so an account is not befriended with itself. A
    /// third account, for example, makes two friendships, one with each account before it. The
    /// e-mail address is the name in lower case, so accounts within one test need different names.
    /// </summary>
    private async Task<(string Token, string Id)> AccountAsync(string name)
    {
        var token = await Backend.IdentityTokenAsync(name, $"{name.ToLowerInvariant()}@example.com");
        foreach (var earlier in made)
            await Backend.BefriendAsync(earlier, token);
        made.Add(token);
        var (_, me) = await Backend.SendAsync(HttpMethod.Get, $"graph/me?fields=id&access_token={token}");
        return (token, me.GetProperty("id").GetString()!);
    }

    private Task<(HttpStatusCode Status, JsonElement Answer)> SendAsync(string token, object body) =>
        SendAsync(token, TestBackend.JsonContent(body));

    /// <summary>
    /// Takes finished content, so a test can send bytes that no serializer would write. The
    /// overload for objects ends here too, after turning its body into JSON.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonElement Answer)> SendAsync(string token, HttpContent content) =>
        Backend.SendAsync(HttpMethod.Post, $"graph/me/apprequests?access_token={token}", content);

    /// <summary>
    /// Keeps the order of the answer, and the pairs compare by value, so a test can match the whole
    /// list against literals.
    /// </summary>
    private async Task<List<(string From, string Message)>> ReceivedAsync(string token)
    {
        var (status, answer) = await Backend.SendAsync(HttpMethod.Get, $"graph/me/apprequests?access_token={token}");
        Assert.Equal(HttpStatusCode.OK, status);
        return answer.GetProperty("data").EnumerateArray()
            .Select(r => (r.GetProperty("from").GetProperty("name").GetString()!, r.GetProperty("message").GetString()!)).ToList();
    }

    [SkippableFact]
    public async Task A_request_is_kept_for_each_recipient_and_only_they_see_it()
    {
        var ann = await AccountAsync("Ann");
        var bo = await AccountAsync("Bo");
        var cy = await AccountAsync("Cy");
        var dee = await AccountAsync("Dee");

        // Dee is a friend of Ann as well but is not named in "to", so her empty list below shows
        // that friendship alone delivers nothing.
        var (status, answer) = await SendAsync(ann.Token, new { message = "Checkout this cool Math Game", to = new[] { bo.Id, cy.Id } });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(string.IsNullOrEmpty(answer.GetProperty("request").GetString()));
        Assert.Equal([bo.Id, cy.Id], answer.GetProperty("to").EnumerateArray().Select(t => t.GetString()));

        Assert.Equal([("Ann", "Checkout this cool Math Game")], await ReceivedAsync(bo.Token));
        Assert.Equal([("Ann", "Checkout this cool Math Game")], await ReceivedAsync(cy.Token));
        Assert.Empty(await ReceivedAsync(dee.Token));
        Assert.Empty(await ReceivedAsync(ann.Token));
    }

    /// <summary>
    /// Each row spoils one thing: the bad messages go to a good friend, and the bad recipients get
    /// the good message "hi", so a refusal can be traced to its cause.
    /// </summary>
    [SkippableTheory]
    [InlineData("", "friend")]
    [InlineData("   ", "friend")]
    [InlineData("bad\u0007message", "friend")]
    [InlineData("\u202Egnp.exe", "friend")]
    [InlineData("\u200B\u200B", "friend")]
    [InlineData("long", "friend")]
    [InlineData("hi", "none")]
    [InlineData("hi", "self")]
    [InlineData("hi", "unknown")]
    [InlineData("hi", "not-an-id")]
    [InlineData("hi", "stranger")]
    public async Task Unusable_requests_are_refused_and_nothing_is_kept(string message, string recipient)
    {
        var ann = await AccountAsync("Ann");
        var bo = await AccountAsync("Bo");
        // Cy is made without AccountAsync and so stays outside the circle of friends, which the
        // "stranger" row needs.
        var strangerToken = await Backend.IdentityTokenAsync("Cy", "cy@example.com");
        var stranger = (await Backend.MeAsync(strangerToken)).Id;
        // The word "long" is swapped here for a text of 201 characters, which has to be refused.
        if (message == "long") message = new string('x', 201);
        // "none" has no arm of its own and falls through to the empty list, a request without
        // recipients.
        string[] to = recipient switch
        {
            "friend" => [bo.Id],
            "stranger" => [stranger],
            "self" => [ann.Id],
            "unknown" => ["1234567890123456"],
            "not-an-id" => ["../etc"],
            _ => [],
        };
        var (status, answer) = await SendAsync(ann.Token, new { message, to });
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(100, answer.GetProperty("error").GetProperty("code").GetInt32());
        // Both possible recipients are checked, since a request that was refused but still stored
        // would show up in one of these lists.
        Assert.Empty(await ReceivedAsync(bo.Token));
        Assert.Empty(await ReceivedAsync(strangerToken));
    }

    [SkippableFact]
    public async Task Only_its_recipient_dismisses_a_request()
    {
        var ann = await AccountAsync("Ann");
        var bo = await AccountAsync("Bo");
        var cy = await AccountAsync("Cy");
        await SendAsync(ann.Token, new { message = "Checkout this cool Math Game", to = new[] { bo.Id, cy.Id } });
        var (_, listed) = await Backend.SendAsync(HttpMethod.Get, $"graph/me/apprequests?access_token={bo.Token}");
        var id = listed.GetProperty("data")[0].GetProperty("id").GetString()!;
        // A listed id has an underscore after the part for the request; that part is cut off here
        // to build ids that are nearly right.
        var requestId = id.Split('_')[0];

        // Four ways to miss: another recipient and then the sender using Bo's id, Cy using her own
        // id with one character too many, and Bo using the request's part alone. All get 404, so
        // the answer doesn't tell a foreign request from a missing one.
        foreach (var (token, path) in new[] { (cy.Token, id), (ann.Token, id), (cy.Token, requestId + "_" + cy.Id + "x"), (bo.Token, requestId) })
            Assert.Equal(HttpStatusCode.NotFound, (await Backend.SendAsync(HttpMethod.Delete, $"graph/{path}?access_token={token}")).Status);
        Assert.Single(await ReceivedAsync(bo.Token));

        Assert.Equal(HttpStatusCode.OK, (await Backend.SendAsync(HttpMethod.Delete, $"graph/{id}?access_token={bo.Token}")).Status);
        Assert.Empty(await ReceivedAsync(bo.Token));
        // Dismissing removes Bo's copy alone; Cy's copy of the same request stays until she
        // dismisses it.
        Assert.Single(await ReceivedAsync(cy.Token));
        Assert.Equal(HttpStatusCode.NotFound, (await Backend.SendAsync(HttpMethod.Delete, $"graph/{id}?access_token={bo.Token}")).Status);
    }

    [SkippableFact]
    public async Task Data_is_kept_as_sent_and_the_newest_request_is_listed_first()
    {
        var ann = await AccountAsync("Ann");
        var bo = await AccountAsync("Bo");
        // Holds quotes, a line break and a character that takes two UTF-16 units, so a slip in
        // escaping or encoding on the way to the store and back would change it.
        const string data = "{\"level\": 7}\nnext: \U0001F642";
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(ann.Token, new { message = "First", to = new[] { bo.Id }, data })).Status);
        // Gives the two requests different times; without the step their order would hang on how a
        // tie is settled.
        Backend.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(ann.Token, new { message = "Second", to = new[] { bo.Id } })).Status);

        var (_, answer) = await Backend.SendAsync(HttpMethod.Get, $"graph/me/apprequests?access_token={bo.Token}");
        // A "data" that is absent and one that is null both read as null, so the test accepts
        // either form for a request sent without data.
        var listed = answer.GetProperty("data").EnumerateArray()
            .Select(r => (r.GetProperty("message").GetString(), r.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null))
            .ToList();
        Assert.Equal([("Second", null), ("First", data)], listed);
    }

    // Bodies whose texts no store could keep as sent: an unpaired surrogate, escaped or written
    // straight into the bytes, and a NUL, which PostgreSQL's text cannot hold.
    [SkippableTheory]
    [InlineData("""{"message": "hi \ud800", "to": ["BO"]}""")]
    [InlineData("""{"message": "hi", "to": ["BO"], "data": "\udfff"}""")]
    [InlineData("""{"message": "hi", "to": ["BO"], "data": "a\u0000b"}""")]
    [InlineData("""{"message": "hi \u0000", "to": ["BO"]}""")]
    [InlineData("RAW-SURROGATE")]
    public async Task Text_a_store_cannot_keep_is_a_bad_request(string body)
    {
        var ann = await AccountAsync("Ann");
        var bo = await AccountAsync("Bo");
        // Encoding.UTF8 would replace an unpaired surrogate, so its three bytes are put by hand
        // between two encoded halves. The other bodies carry their escapes as plain text for the
        // backend's JSON reader to meet, and have BO replaced by Bo's real id, so that the
        // recipient is good and the text alone is at fault.
        var bytes = body == "RAW-SURROGATE"
            ? Encoding.UTF8.GetBytes("{\"message\": \"hi ").Concat(new byte[] { 0xED, 0xA0, 0x80 })
                .Concat(Encoding.UTF8.GetBytes($"\", \"to\": [\"{bo.Id}\"]}}")).ToArray()
            : Encoding.UTF8.GetBytes(body.Replace("BO", bo.Id));
        var content = new ByteArrayContent(bytes);
        // ByteArrayContent sets no content type by itself, and the body should be refused for its
        // text, not for a missing JSON header.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var (status, answer) = await SendAsync(ann.Token, content);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(100, answer.GetProperty("error").GetProperty("code").GetInt32());
        Assert.Empty(await ReceivedAsync(bo.Token));
    }

    [SkippableFact]
    public async Task Without_a_good_token_nothing_is_sent_or_listed()
    {
        var bo = await AccountAsync("Bo");
        var (status, answer) = await SendAsync("bogus", new { message = "hi", to = new[] { bo.Id } });
        Assert.Equal((HttpStatusCode.BadRequest, 190), (status, answer.GetProperty("error").GetProperty("code").GetInt32()));
        // Here the token is left out entirely, where the call above sent an unknown one.
        var (listed, _) = await Backend.SendAsync(HttpMethod.Get, "graph/me/apprequests");
        Assert.Equal(HttpStatusCode.BadRequest, listed);
    }

    [SkippableFact]
    public async Task A_picture_the_client_holds_is_answered_not_modified()
    {
        var ann = await AccountAsync("Ann");
        var path = $"graph/{ann.Id}/picture/image?size=300";
        using var first = await Backend.Http.GetAsync(path);
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
        // HttpClient does not send the same request message twice, so each conditional request is
        // built anew. The tag from the first answer brings 304 with an empty body; a tag that
        // doesn't match brings the picture again with 200.
        using var again = new HttpRequestMessage(HttpMethod.Get, path);
        again.Headers.IfNoneMatch.Add(tag!);
        using var second = await Backend.Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
        Assert.Empty(await second.Content.ReadAsByteArrayAsync());

        using var other = new HttpRequestMessage(HttpMethod.Get, path);
        other.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"stale\""));
        using var third = await Backend.Http.SendAsync(other);
        Assert.Equal(HttpStatusCode.OK, third.StatusCode);
    }
}

public sealed class AppRequestOnSqlite() : AppRequestTests(Store.Sqlite);

public sealed class AppRequestOnPostgres() : AppRequestTests(Store.Postgres);
