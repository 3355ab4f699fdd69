using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Sumora.Backend.Tests;

public sealed class AppRequestTests : BackendTest
{
    private async Task<(string Token, string Id)> AccountAsync(string name)
    {
        var token = await Backend.IdentityTokenAsync(name, $"{name.ToLowerInvariant()}@example.com");
        var (_, me) = await Backend.SendAsync(HttpMethod.Get, $"graph/me?fields=id&access_token={token}");
        return (token, me.GetProperty("id").GetString()!);
    }

    private Task<(HttpStatusCode Status, JsonElement Answer)> SendAsync(string token, object body)
    {
        var content = TestBackend.JsonContent(body);
        return Backend.SendAsync(HttpMethod.Post, $"graph/me/apprequests?access_token={token}", content);
    }

    private async Task<List<(string From, string Message)>> ReceivedAsync(string token)
    {
        var (status, answer) = await Backend.SendAsync(HttpMethod.Get, $"graph/me/apprequests?access_token={token}");
        Assert.Equal(HttpStatusCode.OK, status);
        return answer.GetProperty("data").EnumerateArray()
            .Select(r => (r.GetProperty("from").GetProperty("name").GetString()!, r.GetProperty("message").GetString()!)).ToList();
    }

    [Fact]
    public async Task A_request_is_kept_for_each_recipient_and_only_they_see_it()
    {
        var ann = await AccountAsync("Ann");
        var bo = await AccountAsync("Bo");
        var cy = await AccountAsync("Cy");
        var dee = await AccountAsync("Dee");

        var (status, answer) = await SendAsync(ann.Token, new { message = "Checkout this cool Math Game", to = new[] { bo.Id, cy.Id } });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(string.IsNullOrEmpty(answer.GetProperty("request").GetString()));
        Assert.Equal([bo.Id, cy.Id], answer.GetProperty("to").EnumerateArray().Select(t => t.GetString()));

        Assert.Equal([("Ann", "Checkout this cool Math Game")], await ReceivedAsync(bo.Token));
        Assert.Equal([("Ann", "Checkout this cool Math Game")], await ReceivedAsync(cy.Token));
        Assert.Empty(await ReceivedAsync(dee.Token));
        Assert.Empty(await ReceivedAsync(ann.Token));
    }

    [Theory]
    [InlineData("", "friend")]
    [InlineData("   ", "friend")]
    [InlineData("bad\u0007message", "friend")]
    [InlineData("long", "friend")]
    [InlineData("hi", "none")]
    [InlineData("hi", "self")]
    [InlineData("hi", "unknown")]
    [InlineData("hi", "not-an-id")]
    public async Task Unusable_requests_are_refused_and_nothing_is_kept(string message, string recipient)
    {
        var ann = await AccountAsync("Ann");
        var bo = await AccountAsync("Bo");
        if (message == "long") message = new string('x', 201);
        string[] to = recipient switch
        {
            "friend" => [bo.Id],
            "self" => [ann.Id],
            "unknown" => ["1234567890123456"],
            "not-an-id" => ["../etc"],
            _ => [],
        };
        var (status, answer) = await SendAsync(ann.Token, new { message, to });
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(100, answer.GetProperty("error").GetProperty("code").GetInt32());
        Assert.Empty(await ReceivedAsync(bo.Token));
    }

    [Fact]
    public async Task Without_a_good_token_nothing_is_sent_or_listed()
    {
        var bo = await AccountAsync("Bo");
        var (status, answer) = await SendAsync("bogus", new { message = "hi", to = new[] { bo.Id } });
        Assert.Equal((HttpStatusCode.BadRequest, 190), (status, answer.GetProperty("error").GetProperty("code").GetInt32()));
        var (listed, _) = await Backend.SendAsync(HttpMethod.Get, "graph/me/apprequests");
        Assert.Equal(HttpStatusCode.BadRequest, listed);
    }

    [Fact]
    public async Task A_picture_the_client_holds_is_answered_not_modified()
    {
        var ann = await AccountAsync("Ann");
        var path = $"graph/{ann.Id}/picture/image?size=300";
        using var first = await Backend.Http.GetAsync(path);
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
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
