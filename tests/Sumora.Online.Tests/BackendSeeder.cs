/*
 * Players are set up by a chain of POSTs in which each step needs an earlier answer: the identity
 * token buys a login, and the login's session ticket then authorises the name, picture and
 * statistics calls. The Seeded record that comes out carries the identity id and token which the
 * friend, invitation and request methods need later. Backend calls under "Client/" are authorised
 * by the ticket, graph calls by a bearer token. Setup writes go through PostAsync, which fails the
 * test on any refusal, while TryAskAsync sends its own request so that a refusal can be examined.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Sumora.Online.Tests;

// Other players of the same backend, made over HTTP beside the game: an identity account, a bound
// backend account with its name and picture address, and uploaded statistics.
public sealed class BackendSeeder(Uri backend) : IDisposable
{
    /// <summary>
    /// Paths are given without a leading slash and resolve against this address, so a base address
    /// with a path of its own has to end in a slash or its last segment is lost.
    /// </summary>
    private readonly HttpClient http = new() { BaseAddress = backend };

    public sealed record Seeded(string Name, string IdentityId, string PlayFabId, string Token);

    /// <summary>
    /// A negative weekly value means the same as the all-time points; a negative daily value means
    /// no daily upload. With only 500 numbers points given, 500 goes out as both all-time and
    /// weekly points with 5 questions each, and signs go out as 0 points with 1 question.
    /// </summary>
    public async Task<Seeded> PlayerAsync(string name, int numbersPts, int weeklyNumbersPts = -1, int signsPts = 0, int dailyNumbersPts = -1)
    {
        var email = name.ToLowerInvariant().Replace(' ', '.') + "@example.com";
        var tokenAnswer = await PostAsync("graph/oauth/access_token", new { name, email, password = "password123" });
        var token = tokenAnswer.GetProperty("access_token").GetString()!;
        var id = tokenAnswer.GetProperty("user_id").GetString()!;
        var login = (await PostAsync("Client/LoginWithFacebook", new { AccessToken = token, CreateAccount = true })).GetProperty("data");
        var ticket = login.GetProperty("SessionTicket").GetString()!;
        await PostAsync("Client/UpdateUserTitleDisplayName", new { DisplayName = name }, ticket);
        await PostAsync("Client/UpdateAvatarUrl", new { ImageUrl = $"{http.BaseAddress}graph/{id}/picture?type=square&height=300&width=300" }, ticket);
        if (weeklyNumbersPts < 0) weeklyNumbersPts = numbersPts;
        // The parameter and local names become JSON keys here, so renaming one changes what the
        // cloud function receives.
        await PostAsync("Client/ExecuteCloudScript", new
        {
            FunctionName = "updatePlayerStats",
            FunctionParameter = new
            {
                numbersPts, weeklyNumbersPts, numbersQs = Questions(numbersPts), weeklyNumbersQs = Questions(weeklyNumbersPts),
                signsPts, weeklySignsPts = signsPts, signsQs = Questions(signsPts), weeklySignsQs = Questions(signsPts),
                numCoins = 0, numReveals = 0, numDiscards = 0,
            },
        }, ticket);
        // Zero is a real daily score and is uploaded; only a negative value skips the call.
        if (dailyNumbersPts >= 0)
            await PostAsync("Client/ExecuteCloudScript", new { FunctionName = "updatePlayerStats", FunctionParameter = new { dailyNumbersPts } }, ticket);
        return new Seeded(name, id, login.GetProperty("PlayFabId").GetString()!, token);
    }

    // Enough answered questions to have earned the points (at most 100 each).
    private static int Questions(int points) => Math.Max(1, (points + 99) / 100);

    /// <summary>
    /// Only the player's Token is used, so a record with the other fields left empty will do. The
    /// status is not checked: an answer without "data" throws at GetProperty.
    /// </summary>
    public async Task<List<(string From, string Message)>> AppRequestsAsync(Seeded player)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "graph/me/apprequests");
        request.Headers.Authorization = new("Bearer", player.Token);
        using var answer = await http.SendAsync(request);
        var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        return json.GetProperty("data").EnumerateArray()
            .Select(r => (r.GetProperty("from").GetProperty("name").GetString()!, r.GetProperty("message").GetString()!)).ToList();
    }

    /// <summary>
    /// Works from a token alone, which is how tests learn the id and friend code of a player who
    /// logged in through the game and has no Seeded record.
    /// </summary>
    public async Task<(string Id, string Code)> MeAsync(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "graph/me?fields=id,friend_code");
        request.Headers.Authorization = new("Bearer", token);
        using var answer = await http.SendAsync(request);
        var me = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        return (me.GetProperty("id").GetString()!, me.GetProperty("friend_code").GetString()!);
    }

    /// <summary>Each of the others asks the player (whose identity token this is) by friend code; with <paramref name="accept"/> the player accepts.</summary>
    public async Task AskAsync(string token, bool accept, params Seeded[] others)
    {
        // One code serves every asker, so it is read once before the loop.
        var (_, code) = await MeAsync(token);
        foreach (var other in others)
        {
            await PostAsync("graph/me/friendrequests", new { to = code }, bearer: other.Token);
            // The accept path names the asker's identity id, not a request id, and runs only after
            // the awaited request above has been taken.
            if (accept) await PostAsync($"graph/me/friendrequests/{other.IdentityId}/accept", new { }, bearer: token);
        }
    }

    public Task FriendsAsync(string token, params Seeded[] others) => AskAsync(token, accept: true, others);

    /// <summary>
    /// The receiver is named by identity id, not by friend code; the sender is whoever the bearer
    /// token belongs to.
    /// </summary>
    public Task InviteAsync(Seeded from, string toIdentityId, string message) =>
        PostAsync("graph/me/apprequests", new { message, to = new[] { toIdentityId } }, bearer: from.Token);

    /// <summary>The names of the player's friends, as the identity provider keeps them.</summary>
    public async Task<List<string>> FriendNamesAsync(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "graph/me/friends?limit=100");
        request.Headers.Authorization = new("Bearer", token);
        using var answer = await http.SendAsync(request);
        var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        // Sorted ordinally so that tests can compare with a literal list whatever order the
        // provider answers in.
        return json.GetProperty("data").EnumerateArray().Select(f => f.GetProperty("name").GetString()!).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>A request from the one player to the other by friend code or name; the HTTP status and the error's subcode, if any.</summary>
    public async Task<(int Status, int? Subcode)> TryAskAsync(string fromToken, string to)
    {
        // Sent without PostAsync, whose success check would end the test on the very refusals this
        // method reports.
        using var request = new HttpRequestMessage(HttpMethod.Post, "graph/me/friendrequests") { Content = JsonContent.Create(new { to }) };
        request.Headers.Authorization = new("Bearer", fromToken);
        using var answer = await http.SendAsync(request);
        var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        // The subcode is null both when there is no error and when the error carries no subcode,
        // so the status has to tell the two apart.
        return ((int)answer.StatusCode, json.TryGetProperty("error", out var e) && e.TryGetProperty("error_subcode", out var sub) ? sub.GetInt32() : null);
    }

    private async Task<JsonElement> PostAsync(string path, object body, string? ticket = null, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (ticket != null) request.Headers.Add("X-Authorization", ticket);
        if (bearer != null) request.Headers.Authorization = new("Bearer", bearer);
        using var answer = await http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        // The body is read before the check so that a failure shows the server's own explanation
        // beside the path.
        Assert.True(answer.IsSuccessStatusCode, $"{path}: {text}");
        // Clone detaches the element from its JsonDocument, so callers can keep it without regard
        // to the document's lifetime.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public void Dispose() => http.Dispose();
}
