using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Sumora.Bench.Social;

/// <summary>
/// Friends for the shots and the measures, made over the identity provider's own calls as other
/// players would: some of the crowd ask the player by friend code and are accepted, two more ask
/// and wait (unless they are among the friends), the player asks two others by name, and one
/// friend sends the player an invitation. Made again for the next shot
/// against the same backend, what is there already is refused and left as it is.
/// </summary>
internal static class Befriending
{
    public const int Friends = 6, Asking = 2, Asked = 2;

    public static async Task SetUpAsync(Uri backend, string token, int friends = Friends)
    {
        using var http = new HttpClient { BaseAddress = backend };
        var me = await GetAsync(http, "graph/me?fields=id,friend_code", token);
        var code = me.GetProperty("friend_code").GetString()!;
        for (var i = friends; i < Friends + Asking; i++)
            await TryAsync(PostAsync(http, "graph/me/friendrequests", new { to = code }, await TokenAsync(http, Players.Name(i))));
        for (var i = 0; i < friends; i++)
        {
            var other = await TokenAsync(http, Players.Name(i));
            await TryAsync(PostAsync(http, "graph/me/friendrequests", new { to = code }, other));
            var id = (await GetAsync(http, "graph/me?fields=id", other)).GetProperty("id").GetString()!;
            if (await TryAsync(PostAsync(http, $"graph/me/friendrequests/{id}/accept", new { }, token)) && i == 0)
                await PostAsync(http, "graph/me/apprequests", new { message = "Checkout this cool Math Game", to = new[] { me.GetProperty("id").GetString() } }, other);
        }
        for (var i = Math.Max(friends, Friends + Asking); i < Math.Max(friends, Friends + Asking) + Asked; i++)
            await TryAsync(PostAsync(http, "graph/me/friendrequests", new { to = Players.Name(i) }, token));
    }

    private static async Task<bool> TryAsync(Task<JsonElement> call)
    {
        try { await call; return true; }
        catch (InvalidOperationException) { return false; }
    }

    private static async Task<string> TokenAsync(HttpClient http, string name)
    {
        var email = name.ToLowerInvariant().Replace(' ', '.') + "@example.com";
        var answer = await PostAsync(http, "graph/oauth/access_token", new { email, password = "password123" }, null);
        return answer.GetProperty("access_token").GetString()!;
    }

    private static async Task<JsonElement> GetAsync(HttpClient http, string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await SendAsync(http, request);
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, string path, object body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await SendAsync(http, request);
    }

    private static async Task<JsonElement> SendAsync(HttpClient http, HttpRequestMessage request)
    {
        using var answer = await http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"{request.RequestUri}: {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }
}
