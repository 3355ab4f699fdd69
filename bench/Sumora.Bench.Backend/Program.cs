using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Sumora.Backend;

// Loopback benchmarks of the backend: start-up, a leaderboard around a player among 100,000,
// and statistics uploads from 32 concurrent clients. Every loop is bounded in count and time.
const int Players = 100_000;
const int BoardRequests = 1_000;
const int Clients = 32;
const int UploadsPerClient = 250;
var timeLimit = TimeSpan.FromSeconds(60);

var directory = Path.Combine(Path.GetTempPath(), "sumora-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(directory);
var options = new BackendOptions
{
    DatabasePath = Path.Combine(directory, "bench.db"),
    ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning).AddSimpleConsole(),
};

var startClock = Stopwatch.StartNew();
await using var host = await BackendHost.StartAsync(options, CancellationToken.None);
var started = startClock.Elapsed;
using var http = new HttpClient { BaseAddress = host.BaseAddress };
(await http.GetAsync("probe")).EnsureSuccessStatusCode();
Console.WriteLine($"start-up: StartAsync {started.TotalMilliseconds:F0} ms, first answer {startClock.Elapsed.TotalMilliseconds:F0} ms after the call");

var middle = await NewPlayerAsync("Middle Player", "middle@example.com");
var bottom = await NewPlayerAsync("Bottom Player", "bottom@example.com");
await CallAsync("ExecuteCloudScript", new { FunctionName = "updatePlayerStats", FunctionParameter = new { numbersPts = Players / 2 } }, middle);
await CallAsync("ExecuteCloudScript", new { FunctionName = "updatePlayerStats", FunctionParameter = new { numbersPts = -1 } }, bottom);

var seedClock = Stopwatch.StartNew();
Seed(options.DatabasePath, Players);
Console.WriteLine($"seeded {Players:N0} players in {seedClock.Elapsed.TotalMilliseconds:F0} ms (one transaction)");

foreach (var (label, ticket) in new[] { ("middle of the board", middle), ("bottom of the board", bottom) })
    foreach (var count in new[] { 10, 100 })
    {
        var body = new { StatisticName = "numbersPts", MaxResultsCount = count, ProfileConstraints = new { ShowDisplayName = true, ShowAvatarUrl = true } };
        for (var i = 0; i < 50; i++)
            await CallAsync("GetLeaderboardAroundPlayer", body, ticket);
        var times = new List<double>(BoardRequests);
        var limit = Stopwatch.StartNew();
        for (var i = 0; i < BoardRequests && limit.Elapsed < timeLimit; i++)
        {
            var one = Stopwatch.GetTimestamp();
            await CallAsync("GetLeaderboardAroundPlayer", body, ticket);
            times.Add(Stopwatch.GetElapsedTime(one).TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"GetLeaderboardAroundPlayer, {label}, {count} rows: median {times[times.Count / 2]:F2} ms, " +
                          $"p95 {times[(int)(times.Count * 0.95)]:F2} ms over {times.Count} requests");
    }

var tickets = new List<string>();
for (var c = 0; c < Clients; c++)
    tickets.Add(await NewPlayerAsync($"Uploader {c}", $"uploader{c}@example.com"));
var uploads = 0;
var failures = 0;
var uploadClock = Stopwatch.StartNew();
await Parallel.ForEachAsync(Enumerable.Range(0, Clients), new ParallelOptions { MaxDegreeOfParallelism = Clients }, async (c, _) =>
{
    using var client = new HttpClient { BaseAddress = host.BaseAddress };
    var random = new Random(c);
    for (var u = 0; u < UploadsPerClient && uploadClock.Elapsed < timeLimit; u++)
    {
        var v = random.Next(0, 100_000);
        var body = new
        {
            FunctionName = "updatePlayerStats",
            FunctionParameter = new
            {
                numbersPts = v, weeklyNumbersPts = v, numbersQs = v / 10, weeklyNumbersQs = v / 10,
                signsPts = v, weeklySignsPts = v, signsQs = v / 10, weeklySignsQs = v / 10,
                numCoins = v % 500, numReveals = v % 7, numDiscards = v % 5,
            },
            GeneratePlayStreamEvent = true,
        };
        if (await TryCallAsync(client, "ExecuteCloudScript", body, tickets[c]))
            Interlocked.Increment(ref uploads);
        else
            Interlocked.Increment(ref failures);
    }
});
var seconds = uploadClock.Elapsed.TotalSeconds;
Console.WriteLine($"uploads: {uploads:N0} from {Clients} concurrent clients in {seconds:F2} s = {uploads / seconds:N0} per second ({failures} failed)");

await host.StopAsync();
SqliteConnection.ClearAllPools();
Directory.Delete(directory, recursive: true);

async Task<string> NewPlayerAsync(string name, string email)
{
    using var tokenAnswer = await http.PostAsync("graph/oauth/access_token", Json(new { name, email, password = "bench-password" }));
    var token = JsonDocument.Parse(await tokenAnswer.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
    var login = await CallAsync("LoginWithFacebook", new { AccessToken = token, CreateAccount = true }, null);
    return login.GetProperty("data").GetProperty("SessionTicket").GetString()!;
}

async Task<JsonElement> CallAsync(string operation, object body, string? ticket)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, "Client/" + operation) { Content = Json(body) };
    if (ticket is not null)
        request.Headers.Add("X-Authorization", ticket);
    using var response = await http.SendAsync(request);
    var text = await response.Content.ReadAsStringAsync();
    if (!response.IsSuccessStatusCode)
        throw new InvalidOperationException($"{operation}: {text}");
    return JsonDocument.Parse(text).RootElement.Clone();
}

static async Task<bool> TryCallAsync(HttpClient client, string operation, object body, string ticket)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, "Client/" + operation) { Content = Json(body) };
    request.Headers.Add("X-Authorization", ticket);
    using var response = await client.SendAsync(request);
    await response.Content.ReadAsByteArrayAsync();
    return response.IsSuccessStatusCode;
}

static StringContent Json(object body) =>
    new(JsonSerializer.Serialize(body), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));

static void Seed(string path, int count)
{
    using var connection = new SqliteConnection($"Data Source={path}");
    connection.Open();
    using var transaction = connection.BeginTransaction();
    using var player = connection.CreateCommand();
    player.CommandText = "INSERT INTO players(id, title_id, identity_id, display_name, avatar_url, created_ms) VALUES ($id, 'SUMORA', $identity, $name, $avatar, 0)";
    var pid = player.Parameters.Add("$id", SqliteType.Text);
    var identity = player.Parameters.Add("$identity", SqliteType.Text);
    var name = player.Parameters.Add("$name", SqliteType.Text);
    var avatar = player.Parameters.Add("$avatar", SqliteType.Text);
    using var stat = connection.CreateCommand();
    stat.CommandText = "INSERT INTO statistics(player_id, name, version, value, tiebreak) VALUES ($id, 'numbersPts', 0, $value, $tiebreak)";
    var sid = stat.Parameters.Add("$id", SqliteType.Text);
    var value = stat.Parameters.Add("$value", SqliteType.Integer);
    var tiebreak = stat.Parameters.Add("$tiebreak", SqliteType.Integer);
    var random = new Random(7);
    for (var i = 0; i < count; i++)
    {
        var id = $"B{i:D15}";
        pid.Value = id;
        identity.Value = $"8{i:D15}";
        name.Value = $"Player {i}";
        avatar.Value = $"http://127.0.0.1/graph/8{i:D15}/picture";
        player.ExecuteNonQuery();
        sid.Value = id;
        value.Value = random.Next(0, count);
        tiebreak.Value = -1_000_000_000L - i;
        stat.ExecuteNonQuery();
    }
    transaction.Commit();
}
