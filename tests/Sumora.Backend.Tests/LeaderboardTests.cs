/*
 * Tests the leaderboard operations: order, the window around a player, friend boards, profile
 * fields, limits and refusals. Most tests start from FivePlayersAsync, which builds a known board,
 * and then ask for a board with one player's ticket, through BoardAsync when names, positions and
 * values are enough. Positions count from 0 with higher values first, and equal values rank by who
 * reached them first, so the order of uploads is part of the test data. The two sealed classes at
 * the end run everything on SQLite and on Postgres.
 */
using System.Net;
using System.Text.Json;

namespace Sumora.Backend.Tests;

public abstract class LeaderboardTests(Store store) : BackendTest(store)
{
    /// <summary>
    /// Sent as ProfileConstraints, to ask for both the display name and the avatar address in an
    /// entry's Profile.
    /// </summary>
    private static readonly object Profiles = new { ShowDisplayName = true, ShowAvatarUrl = true };

    // Ann 100; Bea reaches 80 before Cal does, though Cal held 70 before that; Dan 50; Eli 10.
    // All five are friends of one another.
    private async Task<Dictionary<string, Player>> FivePlayersAsync()
    {
        var players = new Dictionary<string, Player>();
        foreach (var name in new[] { "Ann", "Bea", "Cal", "Dan", "Eli" })
        {
            var player = await Backend.NewPlayerAsync(name);
            // Befriends the new player with those already made, so each pair is joined once: 0 + 1
            // + 2 + 3 + 4 = 10 friendships. The player enters the dictionary only afterwards and
            // so is never paired with itself.
            foreach (var earlier in players.Values)
                await Backend.BefriendAsync(earlier.IdentityToken, player.IdentityToken);
            players[name] = player;
            // Gives names such as "Ann X"; BoardAsync cuts at the space to get back the key used
            // here.
            await Backend.OkAsync("UpdateUserTitleDisplayName", new { DisplayName = name + " X" }, players[name].Ticket);
        }
        await Backend.OkAsync("UpdateAvatarUrl", new { ImageUrl = "https://example.com/bea.png" }, players["Bea"].Ticket);
        // The order of these uploads matters. Cal uploads first of all, but only 70, and gets to
        // 80 after Bea. Ranking ties by a player's first upload would put Cal ahead, and the
        // expected boards would fail.
        await Backend.UploadAsync(players["Cal"], new { numbersPts = 70, numbersQs = 1 });
        await Backend.UploadAsync(players["Ann"], new { numbersPts = 100, numbersQs = 1 });
        await Backend.UploadAsync(players["Bea"], new { numbersPts = 80, numbersQs = 1 });
        await Backend.UploadAsync(players["Cal"], new { numbersPts = 80, numbersQs = 1 });
        await Backend.UploadAsync(players["Dan"], new { numbersPts = 50, numbersQs = 1 });
        await Backend.UploadAsync(players["Eli"], new { numbersPts = 10, numbersQs = 1 });
        return players;
    }

    /// <summary>
    /// Asks for a board and reduces each entry to first name, position and value, in the order
    /// received. An entry without a display name makes this throw, so callers must give their
    /// players names first.
    /// </summary>
    private async Task<List<(string Name, int Position, int Value)>> BoardAsync(string operation, Player caller, object request)
    {
        var data = await Backend.OkAsync(operation, request, caller.Ticket);
        return data.GetProperty("Leaderboard").EnumerateArray()
            .Select(e => (e.GetProperty("DisplayName").GetString()!.Split(' ')[0], e.GetProperty("Position").GetInt32(), e.GetProperty("StatValue").GetInt32()))
            .ToList();
    }

    /// <summary>
    /// The full board is Ann 0, Bea 1, Cal 2, Dan 3, Eli 4. With three rows Cal has one neighbour
    /// on either side. At the ends the window shifts instead of shrinking: Ann gets positions 0 to
    /// 2 and Eli 2 to 4. Asking for 10 gives all five rows, and asking for 1 gives only the player.
    /// </summary>
    public static TheoryData<string, int, string> Windows => new()
    {
        { "Cal", 3, "Bea:1:80 Cal:2:80 Dan:3:50" },
        { "Ann", 3, "Ann:0:100 Bea:1:80 Cal:2:80" },
        { "Eli", 3, "Cal:2:80 Dan:3:50 Eli:4:10" },
        { "Dan", 10, "Ann:0:100 Bea:1:80 Cal:2:80 Dan:3:50 Eli:4:10" },
        { "Bea", 1, "Bea:1:80" },
    };

    [SkippableTheory]
    [MemberData(nameof(Windows))]
    public async Task The_window_is_centred_on_the_player_with_higher_values_first_and_ties_by_who_got_there_first(
        string centre, int maxResults, string expected)
    {
        var players = await FivePlayersAsync();
        // All five are friends of one another, so the friend board must match the general one row
        // for row.
        foreach (var operation in new[] { "GetLeaderboardAroundPlayer", "GetFriendLeaderboardAroundPlayer" })
        {
            var board = await BoardAsync(operation, players[centre],
                new { StatisticName = "numbersPts", MaxResultsCount = maxResults, ProfileConstraints = Profiles });
            Assert.Equal(expected, string.Join(" ", board.Select(r => $"{r.Name}:{r.Position}:{r.Value}")));
        }
    }

    [SkippableFact]
    public async Task Positions_follow_uploads_made_after_the_board_was_first_read()
    {
        var players = await FivePlayersAsync();
        var request = new { StatisticName = "numbersPts", MaxResultsCount = 10, ProfileConstraints = Profiles };
        // The result is dropped on purpose: this read comes before the new uploads, so that
        // anything remembered from it would show up as stale positions below.
        await BoardAsync("GetLeaderboardAroundPlayer", players["Eli"], request);

        // Eli rises from 10 to 90. Dan reaches 100 after Ann and so stands behind her at 1, which
        // leaves Eli at 2. Fay comes to 80 after Bea and Cal and takes position 5.
        await Backend.UploadAsync(players["Eli"], new { numbersPts = 90, numbersQs = 1 });
        await Backend.UploadAsync(players["Dan"], new { numbersPts = 100, numbersQs = 1 });
        var newcomer = await Backend.NewPlayerAsync("Fay");
        await Backend.OkAsync("UpdateUserTitleDisplayName", new { DisplayName = "Fay X" }, newcomer.Ticket);
        await Backend.UploadAsync(newcomer, new { numbersPts = 80, numbersQs = 1 });

        var board = await BoardAsync("GetLeaderboardAroundPlayer", players["Cal"], request);
        Assert.Equal("Ann:0:100 Dan:1:100 Eli:2:90 Bea:3:80 Cal:4:80 Fay:5:80",
            string.Join(" ", board.Select(r => $"{r.Name}:{r.Position}:{r.Value}")));
    }

    [SkippableFact]
    public async Task Entries_carry_ids_and_the_profile_fields_asked_for()
    {
        var players = await FivePlayersAsync();
        var data = await Backend.OkAsync("GetLeaderboardAroundPlayer",
            new { StatisticName = "numbersPts", MaxResultsCount = 100, ProfileConstraints = Profiles }, players["Eli"].Ticket);
        // Finds Bea by id, and Single also fails if she is listed twice or not at all.
        var bea = data.GetProperty("Leaderboard").EnumerateArray().Single(e => e.GetProperty("PlayFabId").GetString() == players["Bea"].Id);
        Assert.Equal("https://example.com/bea.png", bea.GetProperty("Profile").GetProperty("AvatarUrl").GetString());
        Assert.Equal("Bea X", bea.GetProperty("Profile").GetProperty("DisplayName").GetString());

        // Eli's ticket makes the call while PlayFabId names Ann, and no constraints are sent. The
        // entry must still have a Profile object, because GetProperty throws when it is absent.
        var plain = await Backend.OkAsync("GetLeaderboardAroundPlayer", new { StatisticName = "numbersPts", PlayFabId = players["Ann"].Id },
            players["Eli"].Ticket);
        var top = plain.GetProperty("Leaderboard")[0];
        Assert.Equal(players["Ann"].Id, top.GetProperty("PlayFabId").GetString());
        Assert.False(top.GetProperty("Profile").TryGetProperty("AvatarUrl", out _));
    }

    [SkippableFact]
    public async Task A_player_without_a_value_stands_alone_at_position_0()
    {
        await FivePlayersAsync();
        var newcomer = await Backend.NewPlayerAsync("Fay");
        // Fay has uploaded nothing, so she gets one row with value 0, without the five players who
        // do have values.
        var board = await Backend.OkAsync("GetLeaderboardAroundPlayer", new { StatisticName = "numbersPts" }, newcomer.Ticket);
        var row = Assert.Single(board.GetProperty("Leaderboard").EnumerateArray());
        Assert.Equal((newcomer.Id, 0, 0), (row.GetProperty("PlayFabId").GetString(), row.GetProperty("Position").GetInt32(), row.GetProperty("StatValue").GetInt32()));
    }

    [SkippableFact]
    public async Task Friends_are_the_accepted_ones_and_without_social_friends_only_the_player()
    {
        var players = await FivePlayersAsync();
        var (annId, _) = await Backend.MeAsync(players["Ann"].IdentityToken);
        // Dan ends the friendship with Ann, the leader. Positions on a friend board count only the
        // players on it, so Bea moves from 1 to 0 and Dan from 3 to 2.
        await Backend.AnswerAsync(players["Dan"].IdentityToken, annId, "remove");
        var friends = await BoardAsync("GetFriendLeaderboardAroundPlayer", players["Dan"], new { StatisticName = "numbersPts", ProfileConstraints = Profiles });
        Assert.Equal([("Bea", 0, 80), ("Cal", 1, 80), ("Dan", 2, 50), ("Eli", 3, 10)], friends);

        // With social friends switched off only the caller is left, and his position becomes 0.
        var alone = await BoardAsync("GetFriendLeaderboardAroundPlayer", players["Dan"],
            new { StatisticName = "numbersPts", IncludeFacebookFriends = false, ProfileConstraints = Profiles });
        Assert.Equal([("Dan", 0, 50)], alone);
    }

    /// <summary>
    /// Null stands for a caller who gives no count. The row with int.MaxValue also catches
    /// arithmetic done before the cap, since adding a position to it would overflow.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, 10)]
    [InlineData(3, 3)]
    [InlineData(100, 100)]
    [InlineData(10000, 100)]
    [InlineData(int.MaxValue, 100)]
    public async Task MaxResultsCount_defaults_to_10_and_is_capped_at_100(int? asked, int rows)
    {
        // Seed i holds 1000 - i, so seeds 0 to 149 lie above 850 and the player lands at position
        // 150. With 300 seeds there are enough rows on both sides for the largest window, and no
        // end of the board shifts it.
        await Backend.SeedPlayersAsync(300, "signsPts", i => 1000 - i);
        var player = await Backend.NewPlayerAsync("Gus");
        await Backend.UploadAsync(player, new { signsPts = 850, signsQs = 9 }); // ties with seed 150, which ranks as the later one

        var data = await Backend.OkAsync("GetLeaderboardAroundPlayer", new { StatisticName = "signsPts", MaxResultsCount = asked }, player.Ticket);

        var board = data.GetProperty("Leaderboard").EnumerateArray().ToList();
        Assert.Equal(rows, board.Count);
        var own = board.FindIndex(e => e.GetProperty("PlayFabId").GetString() == player.Id);
        // Integer division sets the player's place in the window: index 5 of 10, 1 of 3 and 50 of
        // 100. An even window thus has one more row above the player than below.
        Assert.Equal(rows / 2, own);
        Assert.Equal(150, board[own].GetProperty("Position").GetInt32());
        // Positions must run without gaps from the window's first row: 149 to 151 for three rows,
        // 100 to 199 for a hundred.
        Assert.Equal(Enumerable.Range(150 - own, rows), board.Select(e => e.GetProperty("Position").GetInt32()));
        // Compares each row with the next; equality is allowed because the player ties with seed
        // 150.
        Assert.True(board.Zip(board.Skip(1)).All(p => p.First.GetProperty("StatValue").GetInt32() >= p.Second.GetProperty("StatValue").GetInt32()));
    }

    /// <summary>
    /// The first two rows have a good statistic and a bad count, the others a good count and a bad
    /// name. The last name holds SQL text, which must be treated like any other unknown name.
    /// </summary>
    [SkippableTheory]
    [InlineData("numbersPts", 0)]
    [InlineData("numbersPts", -1)]
    [InlineData("", 10)]
    [InlineData("unknownPts", 10)]
    [InlineData("numbersPts'; DROP TABLE statistics;--", 10)]
    public async Task Bad_board_requests_are_InvalidParams_and_change_nothing(string statistic, int maxResults)
    {
        var players = await FivePlayersAsync();
        var call = await Backend.ClientAsync("GetLeaderboardAroundPlayer", new { StatisticName = statistic, MaxResultsCount = maxResults },
            players["Ann"].Ticket);
        TestBackend.AssertClientError(HttpStatusCode.BadRequest, 1000, call);
        // Reading Ann's 100 back shows that the statistics are still there after the refused call.
        Assert.Equal(100, (await Backend.StatisticsAsync(players["Ann"]))["numbersPts"]);
    }
}

public sealed class LeaderboardOnSqlite() : LeaderboardTests(Store.Sqlite);

public sealed class LeaderboardOnPostgres() : LeaderboardTests(Store.Postgres);
