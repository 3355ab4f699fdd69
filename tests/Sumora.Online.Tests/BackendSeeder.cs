using System.Net.Http.Json;
using System.Text.Json;

namespace Sumora.Online.Tests;

// Other players of the same backend, made over HTTP beside the game: an identity account, a bound
// backend account with its name and picture address, and uploaded statistics.
public sealed class BackendSeeder(Uri backend) : IDisposable
{
    private readonly HttpClient http = new() { BaseAddress = backend };

    public sealed record Seeded(string Name, string IdentityId, string PlayFabId, string Token);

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
        if (dailyNumbersPts >= 0)
            await PostAsync("Client/ExecuteCloudScript", new { FunctionName = "updatePlayerStats", FunctionParameter = new { dailyNumbersPts } }, ticket);
        return new Seeded(name, id, login.GetProperty("PlayFabId").GetString()!, token);
    }

    // Enough answered questions to have earned the points (at most 100 each).
    private static int Questions(int points) => Math.Max(1, (points + 99) / 100);

    public async Task<List<(string From, string Message)>> AppRequestsAsync(Seeded player)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "graph/me/apprequests");
        request.Headers.Authorization = new("Bearer", player.Token);
        using var answer = await http.SendAsync(request);
        var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        return json.GetProperty("data").EnumerateArray()
            .Select(r => (r.GetProperty("from").GetProperty("name").GetString()!, r.GetProperty("message").GetString()!)).ToList();
    }

    private async Task<JsonElement> PostAsync(string path, object body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (ticket != null) request.Headers.Add("X-Authorization", ticket);
        using var answer = await http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"{path}: {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public void Dispose() => http.Dispose();
}
