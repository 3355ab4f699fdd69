/*
 * Fills a freshly started backend with numbered players over HTTP, so that other code can sign in
 * as them or be ranked against them. StartAsync starts the host on a database in a temporary
 * folder, runs Seed for each index from 0 and returns once the last has ended. Name ties it
 * together: the email follows from the index alone, so a caller holding just a number can log in
 * as that player. Whoever gets the instance owns it, and disposing it stops the host and then
 * removes the folder.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Sumora.Backend;

namespace Sumora.Bench.Social;

/// <summary>
/// A backend on loopback with many players on it, made the way the game makes them: an identity
/// account, a bound backend account with a name and a picture address, and statistics uploaded by
/// the cloud script. Password hashing is turned down, only here, so a crowd is made in seconds.
/// </summary>
internal sealed class Players : IAsyncDisposable
{
    public BackendHost Host { get; }
    private readonly string _folder;

    private Players(BackendHost host, string folder)
    {
        Host = host;
        _folder = folder;
    }

    public static async Task<Players> StartAsync(int count)
    {
        var folder = Directory.CreateTempSubdirectory("sumora-bench-social-").FullName;
        var options = new BackendOptions
        {
            DatabasePath = Path.Combine(folder, "backend.db"),
            PasswordIterations = 1000,
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        };
        var host = await BackendHost.StartAsync(options, CancellationToken.None);
        var players = new Players(host, folder);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        var random = new Random(20250305);
        // Eight seeds at most run at once. Release sits in a finally, so a seed that throws still
        // frees its slot, and the failure comes out of WhenAll once the others have ended.
        var gate = new SemaphoreSlim(8);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            // Next excludes its upper bound, so numbers points run from 60 to 2459 and signs
            // points from 0 to 1799.
            try { await Seed(http, Name(i), 60 + random.Next(0, 2400), random.Next(0, 1800)); }
            finally { gate.Release(); }
        }));
        return players;
    }

    private static readonly string[] First = ["Ada", "Ben", "Cleo", "Dev", "Esme", "Finn", "Gus", "Hana", "Ines", "Jon", "Kira", "Leo", "Mina", "Noah", "Oona", "Pia", "Quinn", "Rosa", "Sami", "Tove"];
    private static readonly string[] Last = ["Kim", "Okafor", "Silva", "Novak", "Berg", "Haddad", "Ito", "Moreau", "Quist", "Ruiz"];

    /// <summary>
    /// First names turn over fastest, then last names, then a number: 0 is "Ada Kim", 20 "Ada
    /// Okafor", 200 "Ada Kim 2". Emails are built from this, so reordering the arrays changes which
    /// accounts exist.
    /// </summary>
    internal static string Name(int i) => $"{First[i % First.Length]} {Last[i / First.Length % Last.Length]}{(i >= First.Length * Last.Length ? " " + (i / (First.Length * Last.Length) + 1) : "")}";

    /// <summary>
    /// The calls depend on each other: the access token buys the session ticket, and the ticket
    /// goes with the later calls. Any refused call throws and ends this seed.
    /// </summary>
    private static async Task Seed(HttpClient http, string name, int points, int signs)
    {
        var email = name.ToLowerInvariant().Replace(' ', '.') + "@example.com";
        var token = await Post(http, "graph/oauth/access_token", new { name, email, password = "password123" });
        var id = token.GetProperty("user_id").GetString()!;
        var login = (await Post(http, "Client/LoginWithFacebook", new { AccessToken = token.GetProperty("access_token").GetString(), CreateAccount = true })).GetProperty("data");
        var ticket = login.GetProperty("SessionTicket").GetString()!;
        await Post(http, "Client/UpdateUserTitleDisplayName", new { DisplayName = name }, ticket);
        await Post(http, "Client/UpdateAvatarUrl", new { ImageUrl = $"{http.BaseAddress}graph/{id}/picture?type=square&height=300&width=300" }, ticket);
        // Weekly figures are shares of the all-time ones, so they cannot exceed them. With 250
        // points: Questions gives 3, plus 5 makes 8 answered; the week has 125 points and 2 + 3 =
        // 5 answered.
        await Post(http, "Client/ExecuteCloudScript", new
        {
            FunctionName = "updatePlayerStats",
            FunctionParameter = new
            {
                numbersPts = points, weeklyNumbersPts = points / 2, numbersQs = Questions(points) + 5, weeklyNumbersQs = Questions(points / 2) + 3,
                signsPts = signs, weeklySignsPts = signs / 3, signsQs = Questions(signs) + 4, weeklySignsQs = Questions(signs / 3) + 2,
                numCoins = 0, numReveals = 0, numDiscards = 0,
            },
        }, ticket);
        // Today's challenge: at most ten full answers of 100.
        await Post(http, "Client/ExecuteCloudScript", new
        {
            FunctionName = "updatePlayerStats",
            FunctionParameter = new { dailyNumbersPts = Math.Min(1000, points / 3), dailySignsPts = Math.Min(1000, signs / 3) },
        }, ticket);
    }

    // Enough answered questions to have earned the points (at most 100 each).
    private static int Questions(int points) => (points + 99) / 100;

    /// <summary>
    /// Without a ticket no header is sent, as in the two calls that come before one exists. An
    /// error status becomes an exception carrying the path and the answer's text.
    /// </summary>
    private static async Task<JsonElement> Post(HttpClient http, string path, object body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (ticket != null) request.Headers.Add("X-Authorization", ticket);
        using var answer = await http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {text}");
        // The clone does not depend on the parsed document, so callers may keep it.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        // The host must stop before its files go, and pooled SQLite connections keep the database
        // file open until cleared. A folder that still cannot be deleted is left behind without
        // failing the run.
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
