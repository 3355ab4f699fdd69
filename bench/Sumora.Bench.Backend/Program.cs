/*
 * Hosts the backend in this process, once for each chosen store, and times calls to it over HTTP.
 * Each pass signs up two players, writes the bulk rows straight into the store, and then measures
 * boards, friends boards, uploads and the flood before dropping its data. Uploads come after the
 * boards because they add players and change scores. The local functions below do the measuring
 * and share the constants and the time limit set near the top. The same program also serves as the
 * flood's child process.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Sumora.Backend;
using Sumora.Backend.Tests;
using Sumora.Bench.Backend;
using static Sumora.Bench.Backend.BenchClient;

// Loopback benchmarks of the backend on each store: a leaderboard around a player among
// 1,000,000, the friends board of a player with 5,000 friends among them, statistics uploads from 64 concurrent clients (over two instances where the store
// is shared), and an ordinary call during a flood of 2,000 concurrent wrong passwords. On
// PostgreSQL the board is measured with ranks in Redis and counted in SQL alone. Every loop is
// bounded in count and time. Arguments: sqlite and/or postgres (default both), --players N.
if (args is ["flood", var floodAddress, var floodEmail, var floodCount])
{
    // The child started by Flood.Start ends up here. It has to return before the benchmarks, or it
    // would run them itself and start further floods.
    await Flood.SendAsync(new Uri(floodAddress), floodEmail, int.Parse(floodCount));
    return;
}
// With no store named, DefaultIfEmpty supplies "sqlite" and the check below adds "postgres", so
// both run. A store named twice is measured twice.
var stores = args.Where(a => a is "sqlite" or "postgres").DefaultIfEmpty("sqlite").ToList();
if (!args.Any(a => a is "sqlite" or "postgres"))
    stores.Add("postgres");
// SkipWhile stops at the flag and Skip(1) drops it, leaving the number first. The query is lazy
// and First takes one item, so arguments after the number are not parsed.
var players = args.SkipWhile(a => a != "--players").Skip(1).Select(int.Parse).DefaultIfEmpty(1_000_000).First();
const int Clients = 64;
const int Friends = 5_000;
const double FriendBoardTargetMs = 5;
const int FloodSize = 2_000;
var timeLimit = TimeSpan.FromSeconds(20);

foreach (var store in stores)
{
    Console.WriteLine($"== {store}, {players:N0} players");
    var directory = Path.Combine(Path.GetTempPath(), "sumora-bench-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(directory);
    var options = new BackendOptions
    {
        DatabasePath = Path.Combine(directory, "bench.db"),
        ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning).AddSimpleConsole(),
    };
    TestServers.Servers? servers = null;
    var databaseName = "bench" + Guid.NewGuid().ToString("N");
    if (store == "postgres")
    {
        if (!TestServers.Available)
        {
            Console.WriteLine(TestServers.SkipReason);
            continue;
        }
        servers = await TestServers.GetAsync();
        options.PostgresConnectionString = await servers.CreateDatabaseAsync(databaseName);
        options.PostgresConnectionString += ";Maximum Pool Size=80";
        options.RedisConfiguration = servers.RedisConfiguration;
        // The prefix is the database name, which is unique to this pass, so its keys stay apart
        // from those of other passes on the same Redis.
        options.RedisKeyPrefix = databaseName + ":";
    }

    // The clock keeps running past StartAsync, so the second figure printed includes the first and
    // the probe's round trip.
    var startClock = Stopwatch.StartNew();
    await using (var host = await BackendHost.StartAsync(options, CancellationToken.None))
    {
        var started = startClock.Elapsed;
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        (await http.GetAsync("probe")).EnsureSuccessStatusCode();
        Console.WriteLine($"start-up: StartAsync {started.TotalMilliseconds:F0} ms, first answer {startClock.Elapsed.TotalMilliseconds:F0} ms after the call");
        var middle = await NewPlayerAsync(http, "Middle Player", "middle@example.com");
        var bottom = await NewPlayerAsync(http, "Bottom Player", "bottom@example.com");
        // Seeded scores are drawn from 0 up to but not including players, so half of that, 500,000
        // for a million players, puts this player near the middle of the board. The other player
        // gets 0, the lowest score seeding can draw.
        await CallAsync(http, "ExecuteCloudScript", new { FunctionName = "updatePlayerStats", FunctionParameter = new { numbersPts = players / 2, numbersQs = players } }, middle);
        await CallAsync(http, "ExecuteCloudScript", new { FunctionName = "updatePlayerStats", FunctionParameter = new { numbersPts = 0, numbersQs = 0 } }, bottom);

        var seedClock = Stopwatch.StartNew();
        // The friend rows are keyed by player id, while signing up returns only a ticket, so the
        // id is fetched from the profile.
        var middleId = (await CallAsync(http, "GetPlayerProfile", new { }, middle)).GetProperty("data").GetProperty("PlayerProfile")
            .GetProperty("PlayerId").GetString()!;
        // FriendsOf steps evenly through the seeded players with a small offset. For 1,000,000
        // players and 5,000 friends the stride is 200, so i = 3 gives 600 + 21 % 13 = 608. Its
        // long cast matters, as 4,999 × 1,000,000 does not fit an int. Math.Min keeps a small run
        // from asking for more friends than there are players.
        var friends = Seeding.FriendsOf(players, Math.Min(Friends, players)).ToList();
        if (servers is null)
        {
            Seeding.Sqlite(options.DatabasePath, players);
            Seeding.SqliteFriends(options.DatabasePath, middleId, friends);
        }
        else
        {
            await Seeding.PostgresAsync(options.PostgresConnectionString!, players);
            await Seeding.PostgresFriendsAsync(options.PostgresConnectionString!, middleId, friends);
        }
        Console.WriteLine($"seeded {players:N0} players and {friends.Count:N0} friends of one of them in {seedClock.Elapsed.TotalSeconds:F1} s");

        var firstClock = Stopwatch.StartNew();
        // Timed by itself so that one-off work after seeding does not enter the medians that
        // follow.
        await CallAsync(http, "GetLeaderboardAroundPlayer", new { StatisticName = "numbersPts" }, middle);
        Console.WriteLine($"first board after seeding (builds the rank index): {firstClock.Elapsed.TotalMilliseconds:F0} ms");
        await BoardsAsync(http, servers is null ? "memory ranks" : "ranks in Redis", middle, bottom, 1_000);
        await FriendBoardsAsync(http, servers is null ? "memory ranks" : "ranks in Redis", middle, friends.Count, 1_000, FriendBoardTargetMs);

        if (servers is not null)
        {
            // A further host on the same database, with Redis switched off. The change is made on
            // a copy because options is used again to start the second upload instance. This host
            // is disposed at the end of the block, so it is not running during the uploads.
            var countedOptions = Copy(options);
            countedOptions.RedisConfiguration = null;
            await using var counted = await BackendHost.StartAsync(countedOptions, CancellationToken.None);
            using var countedHttp = new HttpClient { BaseAddress = counted.BaseAddress };
            await BoardsAsync(countedHttp, "PostgreSQL alone (positions counted in SQL)", middle, bottom, 50);
            // The null target leaves the verdict out of the printed line.
            await FriendBoardsAsync(countedHttp, "PostgreSQL alone (rows read in SQL)", middle, friends.Count, 200, null);
        }

        // A null resource is allowed in await using, so SQLite simply runs on one instance. The
        // second instance is gone again before the flood starts.
        await using (var second = servers is null ? null : await BackendHost.StartAsync(options, CancellationToken.None))
            await UploadsAsync(second is null ? [host.BaseAddress] : [host.BaseAddress, second.BaseAddress]);
        await FloodAsync(host.BaseAddress, middle);
        await host.StopAsync();
    }
    // Pooled connections stay open after the hosts are gone. PostgreSQL by default refuses to drop
    // a database that has sessions, and an open SQLite file cannot be deleted on some platforms,
    // so the pools are emptied first.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Npgsql.NpgsqlConnection.ClearAllPools();
    if (servers is not null)
        await servers.DropDatabaseAsync(databaseName);
    Directory.Delete(directory, recursive: true);
}

// Measures four cases: the middle and the bottom player, with 10 and 100 rows each. Up to twenty
// untimed calls warm each case up. The timed calls then run one after another until the count or
// the time limit is reached; the limit is checked between calls, so the last one may run past it.
async Task BoardsAsync(HttpClient http, string label, string middle, string bottom, int requests)
{
    foreach (var (where, ticket) in new[] { ("middle", middle), ("bottom", bottom) })
        foreach (var count in new[] { 10, 100 })
        {
            var body = new { StatisticName = "numbersPts", MaxResultsCount = count, ProfileConstraints = new { ShowDisplayName = true, ShowAvatarUrl = true } };
            for (var i = 0; i < Math.Min(20, requests); i++)
                await CallAsync(http, "GetLeaderboardAroundPlayer", body, ticket);
            var times = new List<double>(requests);
            var limit = Stopwatch.StartNew();
            for (var i = 0; i < requests && limit.Elapsed < timeLimit; i++)
            {
                var one = Stopwatch.GetTimestamp();
                await CallAsync(http, "GetLeaderboardAroundPlayer", body, ticket);
                times.Add(Stopwatch.GetElapsedTime(one).TotalMilliseconds);
            }
            Console.WriteLine($"board around a player, {label}, {where}, {count} rows: {Summary(times)}");
        }
}

// The first call learns the friends' rows (memory) or rebuilds nothing (Redis has the board from
// the global one); it is reported on its own, then the median of the calls after it.
async Task FriendBoardsAsync(HttpClient http, string label, string ticket, int friends, int requests, double? targetMs)
{
    var body = new { StatisticName = "numbersPts", MaxResultsCount = 100, ProfileConstraints = new { ShowDisplayName = true, ShowAvatarUrl = true } };
    var first = Stopwatch.StartNew();
    var board = await CallAsync(http, "GetFriendLeaderboardAroundPlayer", body, ticket);
    var firstMs = first.Elapsed.TotalMilliseconds;
    // Printed because the answer may hold fewer rows than the 100 asked for.
    var rows = board.GetProperty("data").GetProperty("Leaderboard").GetArrayLength();
    for (var i = 0; i < Math.Min(20, requests); i++)
        await CallAsync(http, "GetFriendLeaderboardAroundPlayer", body, ticket);
    var times = new List<double>(requests);
    var limit = Stopwatch.StartNew();
    for (var i = 0; i < requests && limit.Elapsed < timeLimit; i++)
    {
        var one = Stopwatch.GetTimestamp();
        await CallAsync(http, "GetFriendLeaderboardAroundPlayer", body, ticket);
        times.Add(Stopwatch.GetElapsedTime(one).TotalMilliseconds);
    }
    // Summary sorts as well, but the verdict is worked out before it is called, so the list must
    // already be in order for the middle element to be the median.
    times.Sort();
    // The comparison is strict: with a target of 5 ms, a median of 4.9 is met and one of exactly 5
    // is missed.
    var verdict = targetMs is { } target ? $" (target < {target} ms) {(times[times.Count / 2] < target ? "met" : "MISSED")}" : "";
    Console.WriteLine($"friends board, {label}, {friends:N0} friends, {rows} rows: first call {firstMs:F1} ms; {Summary(times)}{verdict}");
}

// Signs up one player for each client on the first instance, then has all clients upload back to
// back for ten seconds. The tickets are used on every instance, so with two of them a session
// opened on one must be accepted by the other.
async Task UploadsAsync(Uri[] instances)
{
    var tickets = new List<string>();
    using (var http = new HttpClient { BaseAddress = instances[0] })
        for (var c = 0; c < Clients; c++)
            tickets.Add(await NewPlayerAsync(http, $"Uploader {c}", $"uploader{c}@example.com"));
    var uploads = 0;
    var failures = 0;
    var clock = Stopwatch.StartNew();
    var window = TimeSpan.FromSeconds(10);
    // The degree of parallelism has to match the number of clients. Each body lasts the whole
    // window, so a client left waiting for a slot would find the window over and send nothing.
    await Parallel.ForEachAsync(Enumerable.Range(0, Clients), new ParallelOptions { MaxDegreeOfParallelism = Clients }, async (c, _) =>
    {
        // With two instances, even-numbered clients use the first and odd-numbered ones the
        // second.
        using var client = new HttpClient { BaseAddress = instances[c % instances.Length] };
        var random = new Random(c);
        while (clock.Elapsed < window)
        {
            if (await TryCallAsync(client, "ExecuteCloudScript", Upload(random.Next(0, 100_000)), tickets[c]))
                Interlocked.Increment(ref uploads);
            else
                Interlocked.Increment(ref failures);
        }
    });
    // Calls under way when the window closes still finish and count, so the rate uses the real
    // time: 30,600 uploads in 10.2 s give 3,000 per second.
    var seconds = clock.Elapsed.TotalSeconds;
    Console.WriteLine($"uploads: {uploads:N0} from {Clients} clients over {instances.Length} instance(s) in {seconds:F1} s = " +
                      $"{uploads / seconds:N0} per second ({failures} failed)");
}

// The flood comes from a process of its own, as it would from another machine, so that its
// 2,000 connections cost this process only what they cost the server.
async Task FloodAsync(Uri address, string ticket)
{
    // The account must exist, with a password other than the ones the flood tries, for the
    // attempts to count as wrong passwords on a real account.
    using (var http = new HttpClient { BaseAddress = address })
        await NewPlayerAsync(http, "Flood Target", "target@example.com");
    using var ordinary = new HttpClient { BaseAddress = address };
    for (var i = 0; i < 20; i++)
        await CallAsync(ordinary, "GetPlayerStatistics", new { }, ticket);
    using var flood = Flood.Start(address, "target@example.com", FloodSize);
    // Waiting for "go" keeps the child's start-up out of the figures. Calls are then timed for as
    // long as the child lives, up to the time limit.
    await flood.StartedAsync();
    var times = new List<double>();
    var clock = Stopwatch.StartNew();
    while (!flood.HasExited && clock.Elapsed < timeLimit)
    {
        var one = Stopwatch.GetTimestamp();
        await CallAsync(ordinary, "GetPlayerStatistics", new { }, ticket);
        times.Add(Stopwatch.GetElapsedTime(one).TotalMilliseconds);
    }
    // Has to be awaited before the method ends, because disposing the flood kills a child that is
    // still running.
    Console.WriteLine(await flood.ResultAsync());
    Console.WriteLine($"GetPlayerStatistics during the flood: {Summary(times)}");
}

// Builds a separate object, so a change to the copy leaves the source alone. An option set in the
// store loop but not listed here would fall back to its default in the copy.
static BackendOptions Copy(BackendOptions options) => new()
{
    DatabasePath = options.DatabasePath,
    PostgresConnectionString = options.PostgresConnectionString,
    RedisConfiguration = options.RedisConfiguration,
    RedisKeyPrefix = options.RedisKeyPrefix,
    ConfigureLogging = options.ConfigureLogging,
};
