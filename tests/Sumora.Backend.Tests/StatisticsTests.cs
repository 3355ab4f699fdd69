/*
 * Tests how player statistics are stored, read back, versioned and kept. Most tests upload through
 * the updatePlayerStats cloud script of the in-process backend and read the result with
 * GetPlayerStatistics or a leaderboard; the version tests also move the backend's manual clock
 * over midnight. The last test runs separate backend processes on one store, and has its own small
 * HTTP helpers because those of TestBackend talk only to the in-process backend. Sealed classes at
 * the end run it all on SQLite and on PostgreSQL.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Sumora.Backend.Tests;

public abstract class StatisticsTests(Store store) : BackendTest(store)
{
    /// <summary>
    /// Points and their Qs get the same number, so an upload stays well under the 100 points
    /// allowed per Q and is not refused for that.
    /// </summary>
    private static object AllEleven(int records, int weekly, int stock) => new
    {
        numbersPts = records, weeklyNumbersPts = weekly, numbersQs = records, weeklyNumbersQs = weekly,
        signsPts = records, weeklySignsPts = weekly, signsQs = records, weeklySignsQs = weekly,
        numCoins = stock, numReveals = stock, numDiscards = stock,
    };

    [SkippableFact]
    public async Task Stock_is_stored_as_sent_while_records_and_weekly_bests_never_go_down()
    {
        var player = await Backend.NewPlayerAsync("Ann");
        await Backend.UploadAsync(player, AllEleven(records: 120, weekly: 90, stock: 30));

        // Every value is lower than before: the records must stay at 120 and the weekly bests at
        // 90, while the stock must drop from 30 to 4.
        var result = await Backend.UploadAsync(player, AllEleven(records: 40, weekly: 0, stock: 4));

        // UploadAsync only checks that the call itself succeeded. An error of the script comes
        // inside the result, so it has to be looked for here.
        Assert.False(result.TryGetProperty("Error", out _));
        Assert.Equal("updatePlayerStats", result.GetProperty("FunctionName").GetString());
        var stats = await Backend.StatisticsAsync(player);
        Assert.Equal(11, stats.Count);
        foreach (var name in new[] { "numbersPts", "numbersQs", "signsPts", "signsQs" })
            Assert.Equal(120, stats[name]);
        foreach (var name in new[] { "weeklyNumbersPts", "weeklyNumbersQs", "weeklySignsPts", "weeklySignsQs" })
            Assert.Equal(90, stats[name]);
        foreach (var name in new[] { "numCoins", "numReveals", "numDiscards" })
            Assert.Equal(4, stats[name]);

        // A partial upload, one above each best: both must rise to the new value, and numCoins,
        // which is not sent, must stay at 4.
        await Backend.UploadAsync(player, new { numbersPts = 121, weeklySignsQs = 91 });
        stats = await Backend.StatisticsAsync(player);
        Assert.Equal((121, 91, 4), (stats["numbersPts"], stats["weeklySignsQs"], stats["numCoins"]));
    }

    [SkippableFact]
    public async Task Unknown_statistic_names_are_ignored_and_only_known_ones_come_back()
    {
        var player = await Backend.NewPlayerAsync("Bo");
        // Names are matched by exact case, so "numcoins" must not replace the 12 of numCoins, and
        // a name holding SQL is just one more unknown name.
        var parameter = JsonDocument.Parse("""{"numCoins": 12, "hackerPts": 999, "numcoins": 5, "x'); DROP TABLE statistics;--": 1}""").RootElement;
        await Backend.UploadAsync(player, parameter);

        var stats = await Backend.StatisticsAsync(player);
        Assert.Equal(new Dictionary<string, int> { ["numCoins"] = 12 }, stats);

        // numbersPts is a known name, but this player has no value for it, so it is left out of
        // the answer and not listed as 0.
        var filtered = await Backend.OkAsync("GetPlayerStatistics", new { StatisticNames = new[] { "numCoins", "hackerPts", "numbersPts" } }, player.Ticket);
        var only = Assert.Single(filtered.GetProperty("Statistics").EnumerateArray());
        Assert.Equal("numCoins", only.GetProperty("StatisticName").GetString());
        Assert.Equal(JsonValueKind.Number, only.GetProperty("Version").ValueKind);
    }

    [SkippableTheory]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("1.5")]
    [InlineData("\"7\"")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("99999999999999999999999")]
    public async Task A_value_that_is_not_a_32_bit_integer_rejects_the_whole_upload(string badValue)
    {
        var player = await Backend.NewPlayerAsync("Cy");
        await Backend.UploadAsync(player, new { numbersPts = 5, numbersQs = 1, numCoins = 9 });

        // The value is put in as raw JSON text, so "7" arrives as a string and null as a null.
        // Within the $$ string, double braces mark the inserted value and single ones are literal.
        // numbersPts 50 is valid on its own, as the stored numbersQs 1 allows 100, so numCoins
        // alone causes the rejection.
        var parameter = JsonDocument.Parse($$"""{"numbersPts": 50, "numCoins": {{badValue}}}""").RootElement;
        var result = await Backend.UploadAsync(player, parameter);

        // Unlike a value that breaks the game's rules, which is answered with status 400, a value
        // of the wrong type gives a successful call with the error inside the result.
        Assert.Equal("JavascriptException", result.GetProperty("Error").GetProperty("Error").GetString());
        Assert.Equal(new Dictionary<string, int> { ["numbersPts"] = 5, ["numbersQs"] = 1, ["numCoins"] = 9 }, await Backend.StatisticsAsync(player));
    }

    [SkippableTheory]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    public async Task Stock_from_0_to_the_top_of_the_32_bit_range_is_stored(int value)
    {
        var player = await Backend.NewPlayerAsync("Dee");
        await Backend.UploadAsync(player, new { numCoins = value });
        // With 0 this also proves that the value was stored: a missing name would make the
        // dictionary lookup throw.
        Assert.Equal(value, (await Backend.StatisticsAsync(player))["numCoins"]);
    }

    [SkippableTheory]
    [InlineData("updatePlayerStatz")]
    [InlineData("UpdatePlayerStats")]
    public async Task An_unknown_function_completes_with_CloudScriptNotFound_inside_the_result(string function)
    {
        var player = await Backend.NewPlayerAsync("Eve");
        var result = await Backend.OkAsync("ExecuteCloudScript",
            new { FunctionName = function, FunctionParameter = new { numCoins = 3 } }, player.Ticket);

        // OkAsync has already accepted the call, so an unknown name is reported by the result and
        // not by the HTTP status. The second case differs from the real name only in its first
        // letter, so case counts here too.
        Assert.Equal("CloudScriptNotFound", result.GetProperty("Error").GetProperty("Error").GetString());
        Assert.Equal(function, result.GetProperty("FunctionName").GetString());
        Assert.True(result.TryGetProperty("Logs", out _));
        Assert.True(result.TryGetProperty("ExecutionTimeSeconds", out _));
        // The parameter carried a valid numCoins, which must not be stored under a function that
        // doesn't exist.
        Assert.Empty(await Backend.StatisticsAsync(player));
    }

    /// <summary>
    /// Despite its name it also serves the weekly boards. Without a version it asks for the current
    /// one. The cast to object is needed because the two anonymous types have no common type for
    /// the conditional.
    /// </summary>
    private async Task<JsonElement> DailyBoardAsync(Player player, string statistic, int? version = null) =>
        await Backend.OkAsync("GetLeaderboardAroundPlayer", version is { } v ? new { StatisticName = statistic, Version = v } : (object)new { StatisticName = statistic }, player.Ticket);

    /// <summary>
    /// Entry 0 is the player's own only while the board holds no one else, as in the test below,
    /// which creates a single player.
    /// </summary>
    private static int OwnValue(JsonElement board) => board.GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt32();

    [SkippableFact]
    public async Task The_days_challenge_statistics_start_a_new_version_at_00_00_UTC_every_day()
    {
        Backend.Clock.Set(new DateTimeOffset(2025, 3, 6, 23, 59, 59, TimeSpan.Zero)); // Thursday night
        var player = await Backend.NewPlayerAsync("Gus");
        // Daily points go without a Qs count and 1000 is the highest accepted, while the 80 weekly
        // points need at least one Q beside them.
        await Backend.UploadAsync(player, new { dailyNumbersPts = 1000, weeklyNumbersPts = 80, weeklyNumbersQs = 1 });
        await Backend.UploadAsync(player, new { dailySignsPts = 310 });

        var before = await DailyBoardAsync(player, "dailyNumbersPts");
        Assert.Equal("2025-03-07T00:00:00.000Z", before.GetProperty("NextReset").GetString());
        // Kept to compare with the version after midnight and to ask for this day's board again
        // later.
        var day = before.GetProperty("Version").GetInt32();
        Assert.Equal(1000, OwnValue(before));
        var week = (await DailyBoardAsync(player, "weeklyNumbersPts")).GetProperty("Version").GetInt32();
        // The day's scores are sent on their own; the eleven the game fetches together stay eleven.
        Assert.DoesNotContain("dailyNumbersPts", (await Backend.StatisticsAsync(player)).Keys);

        Backend.Clock.Advance(TimeSpan.FromSeconds(1)); // Friday 00:00 UTC
        var after = await DailyBoardAsync(player, "dailyNumbersPts");
        Assert.Equal(day + 1, after.GetProperty("Version").GetInt32());
        Assert.Equal("2025-03-08T00:00:00.000Z", after.GetProperty("NextReset").GetString());
        Assert.Equal(0, OwnValue(after));
        // dailySignsPts is reset as well, from the 310 uploaded before midnight.
        Assert.Equal(0, OwnValue(await DailyBoardAsync(player, "dailySignsPts")));
        var weekly = await DailyBoardAsync(player, "weeklyNumbersPts");
        // Friday begins a new day but not a new week, so the weekly board keeps its version and
        // its 80.
        Assert.Equal((week, 80), (weekly.GetProperty("Version").GetInt32(), OwnValue(weekly)));

        // 120 is below yesterday's 1000 and is still stored, because a best only counts within its
        // own version.
        await Backend.UploadAsync(player, new { dailyNumbersPts = 120 });
        Assert.Equal(120, OwnValue(await DailyBoardAsync(player, "dailyNumbersPts")));
        // Yesterday's board can still be read by its version number and keeps its 1000.
        Assert.Equal(1000, OwnValue(await DailyBoardAsync(player, "dailyNumbersPts", day)));
        // Daily statistics are missing from the unfiltered answer, as checked above, but come back
        // when asked for by name.
        var asked = await Backend.OkAsync("GetPlayerStatistics", new { StatisticNames = new[] { "dailyNumbersPts" } }, player.Ticket);
        var today = Assert.Single(asked.GetProperty("Statistics").EnumerateArray());
        // The cast to uint gives both tuples the same type, since the version is read here with
        // GetUInt32.
        Assert.Equal((120, (uint)(day + 1)), (today.GetProperty("Value").GetInt32(), today.GetProperty("Version").GetUInt32()));
    }

    [SkippableFact]
    public async Task A_new_week_starts_new_versions_of_the_weekly_statistics_only()
    {
        // One second before the week ends; the next reset is then Monday 00:00 UTC, and after it
        // the Monday seven days later.
        Backend.Clock.Set(new DateTimeOffset(2025, 3, 9, 23, 59, 59, TimeSpan.Zero)); // Sunday night
        var player = await Backend.NewPlayerAsync("Fay");
        await Backend.UploadAsync(player, new { weeklyNumbersPts = 50, weeklyNumbersQs = 1, numbersPts = 50, numbersQs = 1 });
        var board = new { StatisticName = "weeklyNumbersPts" };

        var before = await Backend.OkAsync("GetLeaderboardAroundPlayer", board, player.Ticket);
        Assert.Equal("2025-03-10T00:00:00.000Z", before.GetProperty("NextReset").GetString());
        var week = before.GetProperty("Version").GetInt32();
        Assert.Equal(50, before.GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt32());

        Backend.Clock.Advance(TimeSpan.FromSeconds(1)); // Monday 00:00 UTC
        var after = await Backend.OkAsync("GetLeaderboardAroundPlayer", board, player.Ticket);
        Assert.Equal(week + 1, after.GetProperty("Version").GetInt32());
        Assert.Equal("2025-03-17T00:00:00.000Z", after.GetProperty("NextReset").GetString());
        Assert.Equal(0, after.GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt32());
        // After the reset the weekly names are gone from the player's statistics, while the board
        // just above still lists the player, with 0.
        Assert.Equal(new Dictionary<string, int> { ["numbersPts"] = 50, ["numbersQs"] = 1 }, await Backend.StatisticsAsync(player));

        // The same 30 is sent to both kinds: it becomes the new week's weekly value although last
        // week's was 50, but it can't lower the all-time record of 50.
        await Backend.UploadAsync(player, new { weeklyNumbersPts = 30, weeklyNumbersQs = 1, numbersPts = 30 });
        var stats = await Backend.OkAsync("GetPlayerStatistics", new { }, player.Ticket);
        var weekly = stats.GetProperty("Statistics").EnumerateArray().Single(s => s.GetProperty("StatisticName").GetString() == "weeklyNumbersPts");
        Assert.Equal((30, (uint)(week + 1)), (weekly.GetProperty("Value").GetInt32(), weekly.GetProperty("Version").GetUInt32()));
        Assert.Equal(50, (await Backend.StatisticsAsync(player))["numbersPts"]);

        // Last week's board is still there under its old version, untouched by the 30 of the new
        // week.
        var lastWeek = await Backend.OkAsync("GetLeaderboardAroundPlayer", new { StatisticName = "weeklyNumbersPts", Version = week }, player.Ticket);
        Assert.Equal(50, lastWeek.GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt32());

        // All-time statistics are never reset: the board stays at version 0 and names no next
        // reset.
        var allTime = await Backend.OkAsync("GetLeaderboardAroundPlayer", new { StatisticName = "numbersPts" }, player.Ticket);
        Assert.False(allTime.TryGetProperty("NextReset", out _));
        Assert.Equal(0, allTime.GetProperty("Version").GetInt32());
    }

    [SkippableFact]
    public async Task Uploads_of_32_clients_at_once_to_one_player_end_at_the_highest_values()
    {
        const int clients = 32, uploads = 20;
        var token = await Backend.IdentityTokenAsync("Gus", "gus@example.com");
        // Logging in 32 times with one identity token gives 32 sessions of the same player, which
        // is what makes the uploads below compete for the same rows.
        var tickets = new List<string>();
        for (var i = 0; i < clients; i++)
            tickets.Add((await Backend.OkAsync("LoginWithFacebook", new { AccessToken = token, CreateAccount = true }))
                .GetProperty("SessionTicket").GetString()!);

        // The clients add to it in parallel, which a plain List would not withstand.
        var sent = new System.Collections.Concurrent.ConcurrentBag<(int Points, int Weekly, int Coins)>();
        await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (c, _) =>
        {
            using var http = new HttpClient { BaseAddress = Backend.Http.BaseAddress };
            // Seeding with the client's number gives the same values in each run; only the order
            // in which they arrive differs.
            var random = new Random(c);
            for (var u = 0; u < uploads; u++)
            {
                // Points end below 1,000,000, which is just what the 10,000 Qs sent with them
                // allow at 100 each, so no upload is refused for its values.
                var values = (Points: random.Next(1, 1_000_000), Weekly: random.Next(1, 1_000_000), Coins: random.Next(0, 1000));
                sent.Add(values);
                using var request = new HttpRequestMessage(HttpMethod.Post, "Client/ExecuteCloudScript")
                {
                    Content = TestBackend.JsonContent(new
                    {
                        FunctionName = "updatePlayerStats",
                        FunctionParameter = new { numbersPts = values.Points, numbersQs = 10_000, weeklySignsPts = values.Weekly, weeklySignsQs = 10_000, numCoins = values.Coins },
                    }),
                };
                request.Headers.Add("X-Authorization", tickets[c]);
                using var response = await http.SendAsync(request);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }
        });

        // StatisticsAsync uses only the ticket, so the id may be left empty. Any of the 32 tickets
        // would do, as they share one player.
        var stats = await Backend.StatisticsAsync(new Player("", tickets[0], token));
        // 32 clients with 20 uploads each make 640; this makes sure that none was skipped before
        // the maxima are compared.
        Assert.Equal(clients * uploads, sent.Count);
        Assert.Equal(sent.Max(v => v.Points), stats["numbersPts"]);
        Assert.Equal(sent.Max(v => v.Weekly), stats["weeklySignsPts"]);
        // Stock takes the last value written, and the order of parallel uploads is not known, so
        // any coin value that was sent is accepted.
        Assert.Contains(stats["numCoins"], sent.Select(v => v.Coins));
    }

    [SkippableFact]
    public async Task Everything_committed_survives_a_killed_backend_process()
    {
        // The suffix gives the processes a SQLite file of their own, apart from the one the
        // in-process backend has open. On PostgreSQL the path is ignored and they use this test's
        // database. ToList keeps one set of arguments, so both processes open the same store.
        var store = Backend.ProcessStoreArguments(Backend.DatabasePath + ".killed").ToList();
        using var first = BackendProcess.Start(store);
        var baseAddress = await first.AddressAsync();
        using var http = new HttpClient { BaseAddress = baseAddress };
        var token = await TokenAsync(http, "Hal");
        var (playerId, ticket) = await LoginAsync(http, token);
        await PostAsync(http, "Client/ExecuteCloudScript", new { FunctionName = "updatePlayerStats", FunctionParameter = new { numbersPts = 77, numbersQs = 1, numCoins = 5 } }, ticket);
        // Killed as soon as the upload has been answered, so an answer must mean that the values
        // are already in the store.
        first.Kill();

        using var second = BackendProcess.Start(store);
        using var http2 = new HttpClient { BaseAddress = await second.AddressAsync() };
        // The ticket was issued by the first process, so this also shows that a session outlives
        // it.
        var stats = await PostAsync(http2, "Client/GetPlayerStatistics", new { }, ticket);
        var values = stats.GetProperty("data").GetProperty("Statistics").EnumerateArray()
            .ToDictionary(s => s.GetProperty("StatisticName").GetString()!, s => s.GetProperty("Value").GetInt32());
        Assert.Equal(new Dictionary<string, int> { ["numbersPts"] = 77, ["numbersQs"] = 1, ["numCoins"] = 5 }, values);
        // Logging in again with the old identity token must find the same player; a new one would
        // mean that the link between account and player was lost.
        Assert.Equal(playerId, (await LoginAsync(http2, token)).PlayerId);
    }

    private static async Task<string> TokenAsync(HttpClient http, string name)
    {
        using var response = await http.PostAsync("graph/oauth/access_token",
            TestBackend.JsonContent(new { name, email = $"{name}@example.com", password = "password123" }));
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
    }

    private static async Task<(string PlayerId, string Ticket)> LoginAsync(HttpClient http, string token)
    {
        // Login is the call that hands out the ticket, so it is sent without one.
        var data = (await PostAsync(http, "Client/LoginWithFacebook", new { AccessToken = token, CreateAccount = true }, null)).GetProperty("data");
        return (data.GetProperty("PlayFabId").GetString()!, data.GetProperty("SessionTicket").GetString()!);
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, string path, object body, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = TestBackend.JsonContent(body) };
        if (ticket is not null)
            request.Headers.Add("X-Authorization", ticket);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // The answer's text is the failure message, so a refused call shows its reason in the test
        // output.
        Assert.True(response.IsSuccessStatusCode, text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }
}

public sealed class StatisticsOnSqlite() : StatisticsTests(Store.Sqlite);

public sealed class StatisticsOnPostgres() : StatisticsTests(Store.Postgres);
