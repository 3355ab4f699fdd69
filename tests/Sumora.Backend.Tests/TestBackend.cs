/*
 * Runs a real backend for the tests and wraps its two HTTP interfaces: the identity calls under
 * graph/, authorised by an access token, and the game calls under Client/, authorised by a session
 * ticket. InitializeAsync must run first, as it builds the options, creates the store and starts
 * the host; DisposeAsync stops the host before removing the store. The Client/ helpers build on
 * one another, from SendAsync through ClientAsync to OkAsync. The static classes at the end add
 * database seeding and friendship calls as extension methods.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Sumora.Backend.Storage;

namespace Sumora.Backend.Tests;

public enum Store { Sqlite, Postgres }

// A real backend on loopback with its own temporary database and a clock the test moves: a
// SQLite file, or a database of its own on the test run's PostgreSQL with ranks in its Redis.
public sealed class TestBackend : IAsyncLifetime
{
    /// <summary>
    /// Noon in the middle of a week, so a test that leaves the clock alone, or moves it a little,
    /// stays within one day and one week of the versioned statistics.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2025, 3, 5, 12, 0, 0, TimeSpan.Zero); // a Wednesday

    /// <summary>
    /// A new GUID per instance keeps test backends that run side by side out of each other's files.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "sumora-backend-tests", Guid.NewGuid().ToString("N"));
    private BackendHost? host;

    public ManualClock Clock { get; } = new(Start);
    public CapturedLog Log { get; } = new();
    /// <summary>
    /// Options and Http are null until InitializeAsync has run, despite their non-nullable types.
    /// </summary>
    public BackendOptions Options { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public string DatabasePath => Path.Combine(directory, "backend.db");

    /// <summary>
    /// Runs once, after the store settings and before the start, so it can override any option set
    /// here. A restart reuses the same Options and doesn't run it again.
    /// </summary>
    public Action<BackendOptions>? Configure { get; init; }
    public Store Store { get; init; } = Store.Sqlite;
    public TestServers.Servers? Servers { get; private set; }
    /// <summary>
    /// Stays null on SQLite; when set, it names the database that DisposeAsync has to drop.
    /// </summary>
    private string? databaseName;

    public async Task InitializeAsync()
    {
        // SQLite creates a missing database file but not a missing folder, so the folder has to
        // come first.
        Directory.CreateDirectory(directory);
        Options = new BackendOptions
        {
            DatabasePath = DatabasePath,
            Clock = Clock,
            ConfigureLogging = logging => logging.AddProvider(Log).SetMinimumLevel(LogLevel.Debug),
        };
        if (Store == Store.Postgres)
        {
            // IfNot skips by throwing, which is reported as a skip only in tests marked
            // SkippableFact or SkippableTheory.
            Skip.IfNot(TestServers.Available, TestServers.SkipReason);
            Servers = await TestServers.GetAsync();
            // One name serves for both stores: the database is called by it, and the Redis keys
            // start with it, which keeps tests apart on a shared Redis.
            databaseName = "t" + Guid.NewGuid().ToString("N");
            Options.PostgresConnectionString = await Servers.CreateDatabaseAsync(databaseName);
            Options.RedisConfiguration = Servers.RedisConfiguration;
            Options.RedisKeyPrefix = databaseName + ":";
        }
        Configure?.Invoke(Options);
        await StartAsync();
    }

    // Another instance on the same database (and Redis), as a second machine behind a load balancer would run.
    public Task<BackendHost> StartAnotherAsync() => BackendHost.StartAsync(Options, CancellationToken.None);

    // Command-line options for a backend process on this test's store: its own SQLite file, or
    // this test's PostgreSQL database and Redis keys.
    public IEnumerable<string> ProcessStoreArguments(string sqlitePath) => Options.PostgresConnectionString is { } postgres
        ? ["--postgres", postgres, "--redis", Options.RedisConfiguration!, "--RedisKeyPrefix", Options.RedisKeyPrefix]
        : ["--database", sqlitePath];

    // The database as the backend sees it, for tests that write or read behind its back.
    internal BackendDatabase OpenDatabase() => Options.PostgresConnectionString is { } postgres
        ? new PostgresDatabase(postgres)
        : new SqliteDatabase(DatabasePath);

    /// <summary>
    /// The new host gets the same Options, and with them the same database, clock and log, so only
    /// what the old host held in memory is lost. Http is replaced, so a test must read the property
    /// again and not keep the old client.
    /// </summary>
    public async Task RestartAsync()
    {
        Http.Dispose();
        await host!.DisposeAsync();
        await StartAsync();
    }

    private async Task StartAsync()
    {
        host = await BackendHost.StartAsync(Options, CancellationToken.None);
        Http = new HttpClient { BaseAddress = host.BaseAddress };
    }

    /// <summary>
    /// The order matters: the host has to stop before its database file is deleted or its
    /// PostgreSQL database is dropped.
    /// </summary>
    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (host is not null)
            await host.DisposeAsync();
        // A file still held open may leave the temporary folder behind, which is no reason to fail
        // a test.
        try { Directory.Delete(directory, recursive: true); } catch (IOException) { }
        if (Servers is not null && databaseName is not null)
        {
            // Pooled connections stay open after use, and PostgreSQL refuses to drop a database
            // that still has sessions.
            Npgsql.NpgsqlConnection.ClearAllPools();
            await Servers.DropDatabaseAsync(databaseName);
        }
    }

    /// <summary>
    /// The same call signs up a new email and signs in a known one. Tests that expect a refusal use
    /// SendAsync instead, since this asserts a 200.
    /// </summary>
    public async Task<string> IdentityTokenAsync(string name, string email, string password = "password123")
    {
        var (status, answer) = await SendAsync(HttpMethod.Post, "graph/oauth/access_token",
            JsonContent(new { name, email, password }));
        Assert.Equal(HttpStatusCode.OK, status);
        return answer.GetProperty("access_token").GetString()!;
    }

    // A new identity account bound to a new player; returns the player's id and session ticket.
    public async Task<Player> NewPlayerAsync(string name)
    {
        var token = await IdentityTokenAsync(name, $"{name.Replace(' ', '.').ToLowerInvariant()}@example.com");
        var (_, login) = await ClientAsync("LoginWithFacebook", new { AccessToken = token, CreateAccount = true });
        var data = login.GetProperty("data");
        return new Player(data.GetProperty("PlayFabId").GetString()!, data.GetProperty("SessionTicket").GetString()!, token);
    }

    /// <summary>
    /// Asserts nothing about the status, so it suits calls that are expected to fail; OkAsync is
    /// the strict variant.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonElement Answer)> ClientAsync(string operation, object body, string? ticket = null) =>
        SendAsync(HttpMethod.Post, "Client/" + operation, JsonContent(body), ticket);

    /// <summary>
    /// Checks the HTTP status and the code and status repeated in the body, then returns only the
    /// data part. The failure message adds the errors the backend logged. A cloud script's own
    /// error lies inside the data and passes through unnoticed.
    /// </summary>
    public async Task<JsonElement> OkAsync(string operation, object body, string? ticket = null)
    {
        var (status, answer) = await ClientAsync(operation, body, ticket);
        Assert.True(status == HttpStatusCode.OK, $"{operation} answered {status}: {answer}\n{Log.Errors}");
        Assert.Equal(200, answer.GetProperty("code").GetInt32());
        Assert.Equal("OK", answer.GetProperty("status").GetString());
        return answer.GetProperty("data");
    }

    public async Task<(HttpStatusCode Status, JsonElement Answer)> SendAsync(HttpMethod method, string path,
        HttpContent? content = null, string? ticket = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (ticket is not null)
            request.Headers.Add("X-Authorization", ticket);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body gives a default JsonElement, on which GetProperty throws, so a test of
        // such an answer should look at the status only. Clone frees the element from the document
        // it was parsed from.
        var answer = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return (response.StatusCode, answer);
    }

    /// <summary>
    /// Fails the test if the upload is refused with an error status, through OkAsync. An error
    /// inside the script's result is left for the caller to check.
    /// </summary>
    public Task<JsonElement> UploadAsync(Player player, object values) =>
        OkAsync("ExecuteCloudScript", new { FunctionName = "updatePlayerStats", FunctionParameter = values, GeneratePlayStreamEvent = true },
            player.Ticket);

    /// <summary>
    /// Without a name filter the daily statistics are not included. ToDictionary throws on a
    /// repeated name, so a statistic listed twice fails the test.
    /// </summary>
    public async Task<Dictionary<string, int>> StatisticsAsync(Player player)
    {
        var data = await OkAsync("GetPlayerStatistics", new { }, player.Ticket);
        return data.GetProperty("Statistics").EnumerateArray()
            .ToDictionary(s => s.GetProperty("StatisticName").GetString()!, s => s.GetProperty("Value").GetInt32());
    }

    public static StringContent JsonContent(object body) =>
        new(JsonSerializer.Serialize(body), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));

    /// <summary>
    /// The body must repeat the HTTP status as its code and carry the finer errorCode beside it,
    /// for example 400 with 1000 for invalid parameters. The error and status texts must not be
    /// empty, while errorMessage only has to be present.
    /// </summary>
    public static void AssertClientError(HttpStatusCode expectedStatus, int errorCode, (HttpStatusCode Status, JsonElement Answer) call)
    {
        Assert.Equal(expectedStatus, call.Status);
        Assert.Equal((int)expectedStatus, call.Answer.GetProperty("code").GetInt32());
        Assert.Equal(errorCode, call.Answer.GetProperty("errorCode").GetInt32());
        Assert.False(string.IsNullOrEmpty(call.Answer.GetProperty("error").GetString()));
        Assert.False(string.IsNullOrEmpty(call.Answer.GetProperty("status").GetString()));
        Assert.True(call.Answer.TryGetProperty("errorMessage", out _));
    }
}

/// <summary>
/// Ticket goes into the X-Authorization header of Client/ calls; IdentityToken is the access token
/// for the graph/ calls.
/// </summary>
public sealed record Player(string Id, string Ticket, string IdentityToken);

public static class TestSeeding
{
    // Makes the seeded players of these indexes friends of the player, in both directions, as the
    // backend keeps friendships among players who have used the game.
    public static async Task SeedFriendsAsync(this TestBackend backend, string playerId, IEnumerable<int> seeded)
    {
        await using var database = backend.OpenDatabase();
        await database.WriteAsync(async (connection, transaction) =>
        {
            var count = 0;
            foreach (var i in seeded)
            {
                // D12 pads the index to twelve digits, so 7 becomes SEED000000000007.
                // SeedPlayersAsync builds its ids the same way, and the two must stay in step.
                await FriendLists.AddAsync(connection, transaction, playerId, $"SEED{i:D12}", CancellationToken.None);
                await FriendLists.AddAsync(connection, transaction, $"SEED{i:D12}", playerId, CancellationToken.None);
                count++;
            }
            return count;
        }, CancellationToken.None);
    }

    // Writes players with one statistic straight into the database, for boards larger than is
    // worth building through logins. Their ties rank after every value written through the service.
    public static async Task SeedPlayersAsync(this TestBackend backend, int count, string statistic, Func<int, int> value)
    {
        // Opens the test's database beside the running backend, so these rows bypass the checks
        // that uploads go through.
        await using var database = backend.OpenDatabase();
        await database.WriteAsync(async (connection, transaction) =>
        {
            for (var i = 0; i < count; i++)
            {
                var id = $"SEED{i:D12}";
                await using (var player = connection.Command(
                                 "INSERT INTO players(id, title_id, identity_id, display_name, created_ms) VALUES (@id, 'SUMORA', @identity, @name, 0)", transaction))
                {
                    // The 9 and fifteen digits make a different identity for each index, and no
                    // identity account is created for it, so seeded players have no token to log
                    // in with.
                    player.With("@id", id).With("@identity", $"9{i:D15}").With("@name", $"Seed {i}");
                    await player.ExecuteNonQueryAsync();
                }
                await using var stat = connection.Command(
                    "INSERT INTO statistics(player_id, name, version, value, tiebreak) VALUES (@id, @name, 0, @value, @tiebreak)", transaction);
                // Version 0 is the one all-time statistics such as numbersPts are reported under.
                // The tiebreak falls by one per index, from -1,000,000,000 for the first player to
                // -1,000,000,001 for the next, so equal values still have distinct tiebreaks.
                stat.With("@id", id).With("@name", statistic).With("@value", (long)value(i)).With("@tiebreak", -1_000_000_000L - i);
                await stat.ExecuteNonQueryAsync();
            }
            return count;
        }, CancellationToken.None);
    }
}

// Friendships made over the identity provider's own calls, as two players make them.
public static class TestFriends
{
    /// <summary>
    /// Returns both names a player goes by in the friend calls: others send a request to the code,
    /// and answer or remove by the id.
    /// </summary>
    public static async Task<(string Id, string Code)> MeAsync(this TestBackend backend, string token)
    {
        var (status, me) = await backend.SendAsync(HttpMethod.Get, $"graph/me?fields=id,friend_code&access_token={token}");
        Assert.Equal(HttpStatusCode.OK, status);
        return (me.GetProperty("id").GetString()!, me.GetProperty("friend_code").GetString()!);
    }

    public static Task<(HttpStatusCode Status, JsonElement Answer)> AskAsync(this TestBackend backend, string token, string to) =>
        backend.SendAsync(HttpMethod.Post, $"graph/me/friendrequests?access_token={token}", TestBackend.JsonContent(new { to }));

    /// <summary>
    /// cancel and remove are DELETE calls, on the request and on the friendship. Any other action
    /// becomes the last part of a POST path, so "accept" posts to friendrequests/{otherId}/accept,
    /// and a mistyped action is sent on to the backend.
    /// </summary>
    public static Task<(HttpStatusCode Status, JsonElement Answer)> AnswerAsync(this TestBackend backend, string token, string otherId,
        string action) =>
        action switch
        {
            "cancel" => backend.SendAsync(HttpMethod.Delete, $"graph/me/friendrequests/{otherId}?access_token={token}"),
            "remove" => backend.SendAsync(HttpMethod.Delete, $"graph/me/friends/{otherId}?access_token={token}"),
            _ => backend.SendAsync(HttpMethod.Post, $"graph/me/friendrequests/{otherId}/{action}?access_token={token}"),
        };

    // The first asks the second by friend code, the second accepts.
    public static async Task BefriendAsync(this TestBackend backend, string token, string otherToken)
    {
        var me = await backend.MeAsync(token);
        var other = await backend.MeAsync(otherToken);
        var (asked, answer) = await backend.AskAsync(token, other.Code);
        Assert.True(asked == HttpStatusCode.OK, answer.ToString());
        // The second player answers with their own token and names the first by id, not by friend
        // code. The request has to exist by now, so the two calls can't be swapped.
        var (accepted, reply) = await backend.AnswerAsync(otherToken, me.Id, "accept");
        Assert.True(accepted == HttpStatusCode.OK, reply.ToString());
    }

    public static async Task<List<string>> FriendNamesAsync(this TestBackend backend, string token)
    {
        var (status, page) = await backend.SendAsync(HttpMethod.Get, $"graph/me/friends?limit=100&access_token={token}");
        Assert.Equal(HttpStatusCode.OK, status);
        // Sorted by ordinal comparison, so tests can compare the list without depending on the
        // backend's order. Only the first page is read, so friends beyond 100 would be missing.
        return page.GetProperty("data").EnumerateArray().Select(f => f.GetProperty("name").GetString()!).Order(StringComparer.Ordinal).ToList();
    }

    // Received and sent requests, as the names of the other players: "from Ann, Bo; to Cy".
    public static async Task<string> RequestNamesAsync(this TestBackend backend, string token)
    {
        var (status, lists) = await backend.SendAsync(HttpMethod.Get, $"graph/me/friendrequests?access_token={token}");
        Assert.Equal(HttpStatusCode.OK, status);
        // A received request names its sender under "from", a sent one its target under "to". The
        // backend's order is kept, and with no requests at all the result is "from ; to ".
        string Names(string list, string side) =>
            string.Join(", ", lists.GetProperty(list).EnumerateArray().Select(r => r.GetProperty(side).GetProperty("name").GetString()));
        return $"from {Names("received", "from")}; to {Names("sent", "to")}";
    }

    /// <summary>
    /// Reads the error shape of the graph/ calls, where error is an object; in Client/ errors it is
    /// a string, and this would throw.
    /// </summary>
    public static int Subcode(this JsonElement answer) => answer.GetProperty("error").GetProperty("error_subcode").GetInt32();
}
