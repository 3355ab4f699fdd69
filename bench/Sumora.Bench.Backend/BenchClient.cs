/*
 * Holds the HTTP calls and helpers that the benchmarks share. NewPlayerAsync trades a name and
 * password for an access token, and that token for a session ticket, which callers then pass to
 * CallAsync or TryCallAsync to go out in the X-Authorization header. Request paths are relative,
 * so the HttpClient must have its BaseAddress set.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Sumora.Bench.Backend;

// The few calls the benchmarks make, over loopback.
internal static class BenchClient
{
    public static async Task<string> NewPlayerAsync(HttpClient http, string name, string email)
    {
        using var tokenAnswer = await http.PostAsync("graph/oauth/access_token", Json(new { name, email, password = "bench-password" }));
        var token = JsonDocument.Parse(await tokenAnswer.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
        var login = await CallAsync(http, "LoginWithFacebook", new { AccessToken = token, CreateAccount = true }, null);
        return login.GetProperty("data").GetProperty("SessionTicket").GetString()!;
    }

    /// <summary>
    /// Throws with the answer's text on a status outside 2xx, so a failing call ends the benchmark
    /// instead of being timed as a fast one.
    /// </summary>
    public static async Task<JsonElement> CallAsync(HttpClient http, string operation, object body, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "Client/" + operation) { Content = Json(body) };
        if (ticket is not null)
            request.Headers.Add("X-Authorization", ticket);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{operation}: {text}");
        // The clone stands apart from the JsonDocument it was parsed from, so callers can keep it
        // without holding the document.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// Returns false for a failed status so that the caller can count it; a broken connection or a
    /// timeout still throws.
    /// </summary>
    public static async Task<bool> TryCallAsync(HttpClient http, string operation, object body, string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "Client/" + operation) { Content = Json(body) };
        request.Headers.Add("X-Authorization", ticket);
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return response.IsSuccessStatusCode;
    }

    /// <summary>
    /// Derives each number from v, so v = 1,234 gives 1,234 for the Pts fields, 124 for the Qs
    /// fields, 234 coins, 2 reveals and 4 discards. The + 1 keeps the Qs fields above zero when v
    /// is below 10.
    /// </summary>
    public static object Upload(int v) => new
    {
        FunctionName = "updatePlayerStats",
        FunctionParameter = new
        {
            numbersPts = v, weeklyNumbersPts = v, numbersQs = v / 10 + 1, weeklyNumbersQs = v / 10 + 1,
            signsPts = v, weeklySignsPts = v, signsQs = v / 10 + 1, weeklySignsQs = v / 10 + 1,
            numCoins = v % 500, numReveals = v % 7, numDiscards = v % 5,
        },
        GeneratePlayStreamEvent = true,
    };

    public static StringContent Json(object body) =>
        new(JsonSerializer.Serialize(body), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value. With 50 values the median is
    /// index 25 and p95 is index 47, since 47.5 is truncated.
    /// </summary>
    public static string Summary(List<double> milliseconds)
    {
        milliseconds.Sort();
        return $"median {milliseconds[milliseconds.Count / 2]:F2} ms, p95 {milliseconds[(int)(milliseconds.Count * 0.95)]:F2} ms, " +
               $"max {milliseconds[^1]:F2} ms over {milliseconds.Count} calls";
    }
}
