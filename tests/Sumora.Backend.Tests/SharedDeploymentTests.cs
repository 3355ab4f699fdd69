/*
 * Runs the backend as a deployment of several instances, with PostgreSQL as the lasting record and
 * Redis holding ranks that can be rebuilt from it. The tests delete or alter Redis keys directly,
 * or send calls to a second instance, and then compare whole leaderboards with worked-out results.
 * Calls through Backend reach the first instance, and calls through a client on the second one's
 * address reach the other. Both instances share the database, so a ticket issued by one is
 * accepted by the other.
 */
using System.Net;
using System.Text.Json;
using StackExchange.Redis;

namespace Sumora.Backend.Tests;

// Several instances on one PostgreSQL database with their ranks in Redis.
public sealed class SharedDeploymentTests() : BackendTest(Store.Postgres)
{
    private static object Points(int points) => new { numbersPts = points, numbersQs = 50 };

    private async Task<IConnectionMultiplexer> RedisAsync() => await ConnectionMultiplexer.ConnectAsync(Backend.Options.RedisConfiguration!);

    /// <summary>
    /// The doubled braces yield literal ones, so the key ends in ranks:{numbersPts:0}. Redis
    /// Cluster hashes only the part inside braces, which keeps this sorted set and its ":members"
    /// hash in one slot.
    /// </summary>
    private string Board => $"{Backend.Options.RedisKeyPrefix}ranks:{{numbersPts:0}}";

    /// <summary>
    /// Writes each row as value:position, so one string comparison covers values, positions and
    /// order together.
    /// </summary>
    private async Task<string> PositionsAsync(Player player)
    {
        var data = await Backend.OkAsync("GetLeaderboardAroundPlayer", new { StatisticName = "numbersPts", MaxResultsCount = 10 }, player.Ticket);
        return string.Join(" ", data.GetProperty("Leaderboard").EnumerateArray()
            .Select(e => $"{e.GetProperty("StatValue").GetInt32()}:{e.GetProperty("Position").GetInt32()}"));
    }

    [SkippableFact]
    public async Task Ranks_are_rebuilt_from_the_database_after_Redis_lost_them_or_fell_behind()
    {
        var players = new Dictionary<string, Player>();
        foreach (var (name, points) in new[] { ("Ann", 900), ("Bo", 500), ("Cy", 700), ("Dee", 500), ("Eve", 100) })
        {
            players[name] = await Backend.NewPlayerAsync(name);
            await Backend.UploadAsync(players[name], Points(points));
        }
        // 200 rows Redis never heard of, all above the five: seen only through a rebuild.
        await Backend.SeedPlayersAsync(200, "numbersPts", i => 1000 + i);
        // The seeded rows run from 1199 at position 0 down to 1000 at 199, followed by Ann 200, Cy
        // 201, Bo 202, Dee 203 and Eve 204. Bo stands before Dee because he reached 500 first. The
        // board ends at 204, so the ten rows around Cy are 195 to 204.
        const string aroundCy = "1004:195 1003:196 1002:197 1001:198 1000:199 900:200 700:201 500:202 500:203 100:204";
        using var redis = await RedisAsync();
        var db = redis.GetDatabase();

        Assert.Equal(aroundCy, await PositionsAsync(players["Cy"]));
        // 200 seeded rows and 5 uploaded ones: the read did not just answer correctly, it also
        // left the full board in Redis.
        Assert.Equal(205, await db.SortedSetLengthAsync(Board));

        // Deletes only keys under this test's prefix, which leaves other data on the same Redis
        // server alone.
        foreach (var key in redis.GetServers()[0].Keys(pattern: Backend.Options.RedisKeyPrefix + "*"))
            await db.KeyDeleteAsync(key);
        Assert.Equal(aroundCy, await PositionsAsync(players["Cy"]));
        Assert.Equal(205, await db.SortedSetLengthAsync(Board));

        // A write that never reached Redis: Dee's row is missing there until her next read rebuilds it.
        var dee = await db.HashGetAsync(Board + ":members", players["Dee"].Id);
        // The hash leads from a player's id to the member in the sorted set, so it has to be read
        // before its field is deleted. Both entries go, as if Dee had never been written.
        await db.SortedSetRemoveAsync(Board, dee);
        await db.HashDeleteAsync(Board + ":members", players["Dee"].Id);
        // Dee has to be the one who asks: it is the asker's own row that reveals the gap and sets
        // off the rebuild.
        Assert.Equal(aroundCy, await PositionsAsync(players["Dee"]));
        Assert.Equal(205, await db.SortedSetLengthAsync(Board));

        await Backend.UploadAsync(players["Eve"], Points(800));
        // Eve's 800 passes Cy's 700 and takes position 201, moving Cy, Bo and Dee down by one
        // each. The upload has to reach the board that was just rebuilt.
        Assert.Equal("1004:195 1003:196 1002:197 1001:198 1000:199 900:200 800:201 700:202 500:203 500:204",
            await PositionsAsync(players["Dee"]));
    }

    [SkippableFact]
    public async Task Boards_among_friends_hear_the_writes_of_every_instance_and_outlast_Redis_losing_its_data()
    {
        await using var second = await Backend.StartAnotherAsync();
        using var other = new HttpClient { BaseAddress = second.BaseAddress };
        // Does the same upload as the Backend helper, but through the second instance, using a
        // ticket the first one issued.
        async Task UploadElsewhereAsync(Player player, int points)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "Client/ExecuteCloudScript")
            {
                Content = TestBackend.JsonContent(new { FunctionName = "updatePlayerStats", FunctionParameter = Points(points) }),
            };
            request.Headers.Add("X-Authorization", player.Ticket);
            using var response = await other.SendAsync(request);
            Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        }
        async Task<string> FriendsBoardAsync(Player player)
        {
            var data = await Backend.OkAsync("GetFriendLeaderboardAroundPlayer", new { StatisticName = "numbersPts" }, player.Ticket);
            return string.Join(" ", data.GetProperty("Leaderboard").EnumerateArray().Select(e => e.GetProperty("StatValue").GetInt32()));
        }

        var players = new Dictionary<string, Player>();
        foreach (var (name, points) in new[] { ("Ann", 500), ("Bo", 400), ("Cy", 300), ("Dee", 900) })
        {
            players[name] = await Backend.NewPlayerAsync(name);
            await Backend.UploadAsync(players[name], Points(points));
        }
        await Backend.BefriendAsync(players["Ann"].IdentityToken, players["Bo"].IdentityToken);
        await Backend.BefriendAsync(players["Ann"].IdentityToken, players["Cy"].IdentityToken);
        // The board holds the asker and her friends. Dee has the highest value but is no friend of
        // Ann's, so 900 must not appear.
        Assert.Equal("500 400 300", await FriendsBoardAsync(players["Ann"]));

        await UploadElsewhereAsync(players["Bo"], 600);
        // A write by someone outside the circle, which must leave the board among friends as it
        // is.
        await UploadElsewhereAsync(players["Dee"], 950);
        Assert.Equal("600 500 300", await FriendsBoardAsync(players["Ann"]));

        using var redis = await RedisAsync();
        var db = redis.GetDatabase();
        foreach (var key in redis.GetServers()[0].Keys(pattern: Backend.Options.RedisKeyPrefix + "*"))
            await db.KeyDeleteAsync(key);
        // This write arrives while Redis is empty, so the next board must hold Cy's new 700 and
        // also the older values of Ann and Bo, which only the database still has.
        await UploadElsewhereAsync(players["Cy"], 700);
        Assert.Equal("700 600 500", await FriendsBoardAsync(players["Ann"]));
        // Now the asker's own row changes elsewhere: a source still holding her 500 would disagree
        // with the database on it.
        await UploadElsewhereAsync(players["Ann"], 800);
        Assert.Equal("800 700 600", await FriendsBoardAsync(players["Ann"]));
    }

    [SkippableFact]
    public async Task Two_instances_answer_one_players_calls_in_turn()
    {
        await using var second = await Backend.StartAnotherAsync();
        using var other = new HttpClient { BaseAddress = second.BaseAddress };
        var instances = new[] { Backend.Http, other };
        var turn = 0;
        // Hands out the two clients in turn, one step per request. An added or removed call shifts
        // all later ones to the other instance.
        HttpClient Next() => instances[turn++ % 2];

        async Task<JsonElement> CallAsync(string path, object body, string? ticket = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = TestBackend.JsonContent(body) };
            if (ticket is not null)
                request.Headers.Add("X-Authorization", ticket);
            using var response = await Next().SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            Assert.True(response.IsSuccessStatusCode, $"{path}: {text}");
            // The clone carries its own data, so the element can be used after the method has
            // returned, whatever becomes of the document.
            return JsonDocument.Parse(text).RootElement.Clone();
        }

        var token = (await CallAsync("graph/oauth/access_token", new { name = "Ann", email = "ann@example.com", password = "password123" }))
            .GetProperty("access_token").GetString();
        var login = (await CallAsync("Client/LoginWithFacebook", new { AccessToken = token, CreateAccount = true })).GetProperty("data");
        var ticket = login.GetProperty("SessionTicket").GetString()!;
        var rival = await Backend.NewPlayerAsync("Bo");
        await Backend.UploadAsync(rival, Points(800));

        await CallAsync("Client/UpdateUserTitleDisplayName", new { DisplayName = "Ann Lee" }, ticket);
        await CallAsync("Client/ExecuteCloudScript", new { FunctionName = "updatePlayerStats", FunctionParameter = new { numbersPts = 900, numbersQs = 50, weeklyNumbersPts = 400, weeklyNumbersQs = 5, numCoins = 7 } }, ticket);
        var stats = (await CallAsync("Client/GetPlayerStatistics", new { }, ticket)).GetProperty("data").GetProperty("Statistics")
            .EnumerateArray().ToDictionary(s => s.GetProperty("StatisticName").GetString()!, s => s.GetProperty("Value").GetInt32());
        // Read through the first instance, while the upload just before went through the second,
        // so the values must come from shared storage.
        Assert.Equal((900, 400, 7), (stats["numbersPts"], stats["weeklyNumbersPts"], stats["numCoins"]));

        foreach (var _ in instances)
        {
            var board = (await CallAsync("Client/GetLeaderboardAroundPlayer",
                new { StatisticName = "numbersPts", ProfileConstraints = new { ShowDisplayName = true } }, ticket)).GetProperty("data");
            // Bo never set a display name, so the property is missing from his row and the text
            // starts with an empty name.
            Assert.Equal(["Ann Lee:0:900", ":1:800"], board.GetProperty("Leaderboard").EnumerateArray()
                .Select(e => $"{(e.TryGetProperty("DisplayName", out var n) ? n.GetString() : "")}:{e.GetProperty("Position").GetInt32()}:{e.GetProperty("StatValue").GetInt32()}"));
            var weekly = (await CallAsync("Client/GetLeaderboardAroundPlayer", new { StatisticName = "weeklyNumbersPts" }, ticket)).GetProperty("data");
            Assert.Equal(400, weekly.GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt32());
        }

        var ad = (await CallAsync($"ads/{Backend.Options.ContinueAdUnitId}/load", new { }, ticket)).GetProperty("ad").GetProperty("id").GetString();
        await CallAsync($"ads/{ad}/impression", new { });
        // The reward is granted once the ad's running time has passed on the test clock, so the
        // clock moves on between impression and reward.
        Backend.Clock.Advance(TimeSpan.FromSeconds(Backend.Options.RewardedAdSeconds));
        Assert.True((await CallAsync($"ads/{ad}/reward", new { })).GetProperty("rewarded").GetBoolean());
        // By the alternation the reward went to the second instance and this repeat goes to the
        // first. The 409 shows that the spent ad is known to both and cannot be rewarded once per
        // instance.
        using var again = await Next().PostAsync($"ads/{ad}/reward", TestBackend.JsonContent(new { }));
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
    }
}
