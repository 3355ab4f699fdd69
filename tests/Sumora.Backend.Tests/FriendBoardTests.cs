/*
 * Tests the leaderboard among friends, where a player sees friends and self ranked among
 * themselves. PlayersAsync makes players with scores, BefriendAsync links them through their
 * identity tokens, and BoardAsync turns a board into one line of text to compare. The small tests
 * cover who appears, in what place, and around whom a board may centre; the last one computes the
 * expected window itself and compares it with a board of 700 friends.
 */
using System.Net;

namespace Sumora.Backend.Tests;

public abstract class FriendBoardTests(Store store) : BackendTest(store)
{
    /// <summary>
    /// Asks for display names in the rows; BoardAsync reads DisplayName from each of them and would
    /// throw if it were missing.
    /// </summary>
    private static readonly object Profiles = new { ShowDisplayName = true, ShowAvatarUrl = true };

    /// <summary>
    /// Points of 0 mean that nothing is uploaded, so the player has no value at all, which differs
    /// from having uploaded a zero. The display name is the short name plus " X", and BoardAsync
    /// cuts it at the space to get the short name back.
    /// </summary>
    private async Task<Dictionary<string, Player>> PlayersAsync(params (string Name, int Points)[] players)
    {
        var made = new Dictionary<string, Player>();
        foreach (var (name, points) in players)
        {
            made[name] = await Backend.NewPlayerAsync(name);
            await Backend.OkAsync("UpdateUserTitleDisplayName", new { DisplayName = name + " X" }, made[name].Ticket);
            if (points > 0)
                await Backend.UploadAsync(made[name], new { numbersPts = points, numbersQs = 99 });
        }
        return made;
    }

    /// <summary>
    /// Writes each row as name:position:value, so Bo leading with 500 before Ann with 300 reads
    /// "Bo:0:500 Ann:1:300". Without a centre PlayFabId is sent as null and the board centres on
    /// the caller.
    /// </summary>
    private async Task<string> BoardAsync(Player caller, string operation = "GetFriendLeaderboardAroundPlayer", string? centre = null,
        int maxResults = 100)
    {
        var data = await Backend.OkAsync(operation,
            new { StatisticName = "numbersPts", MaxResultsCount = maxResults, PlayFabId = centre, ProfileConstraints = Profiles }, caller.Ticket);
        return string.Join(" ", data.GetProperty("Leaderboard").EnumerateArray()
            .Select(e => $"{e.GetProperty("DisplayName").GetString()!.Split(' ')[0]}:{e.GetProperty("Position").GetInt32()}:{e.GetProperty("StatValue").GetInt32()}"));
    }

    [SkippableFact]
    public async Task Two_groups_of_friends_on_one_backend_see_different_boards_ranked_among_themselves()
    {
        var p = await PlayersAsync(("Ann", 300), ("Bo", 500), ("Cy", 100), ("Dee", 400), ("Eve", 200));
        await Backend.BefriendAsync(p["Ann"].IdentityToken, p["Bo"].IdentityToken);
        await Backend.BefriendAsync(p["Cy"].IdentityToken, p["Ann"].IdentityToken);
        await Backend.BefriendAsync(p["Dee"].IdentityToken, p["Eve"].IdentityToken);

        // Friendship doesn't pass on: Bo and Cy are both friends of Ann but don't see each other.
        // Positions are counted within each circle, so Ann is 1 here, 0 on Cy's board and 2 on the
        // board of all players.
        Assert.Equal("Bo:0:500 Ann:1:300 Cy:2:100", await BoardAsync(p["Ann"]));
        Assert.Equal("Bo:0:500 Ann:1:300", await BoardAsync(p["Bo"]));
        Assert.Equal("Ann:0:300 Cy:1:100", await BoardAsync(p["Cy"]));
        Assert.Equal("Dee:0:400 Eve:1:200", await BoardAsync(p["Eve"]));
        Assert.Equal("Bo:0:500 Dee:1:400 Ann:2:300 Eve:3:200 Cy:4:100", await BoardAsync(p["Eve"], "GetLeaderboardAroundPlayer"));
    }

    [SkippableFact]
    public async Task A_board_among_friends_follows_uploads_friendships_and_players_who_come_later()
    {
        var p = await PlayersAsync(("Ann", 300), ("Bo", 500), ("Cy", 0));
        await Backend.BefriendAsync(p["Ann"].IdentityToken, p["Bo"].IdentityToken);
        await Backend.BefriendAsync(p["Ann"].IdentityToken, p["Cy"].IdentityToken);
        // Cy is a friend already but has uploaded nothing, and so has no row yet.
        Assert.Equal("Bo:0:500 Ann:1:300", await BoardAsync(p["Ann"]));

        await Backend.UploadAsync(p["Cy"], new { numbersPts = 400, numbersQs = 99 });
        await Backend.UploadAsync(p["Ann"], new { numbersPts = 600, numbersQs = 99 });
        Assert.Equal("Ann:0:600 Bo:1:500 Cy:2:400", await BoardAsync(p["Ann"]));

        // A friend made on the identity provider before that player ever logged in to the game.
        var deeToken = await Backend.IdentityTokenAsync("Dee", "dee@example.com");
        await Backend.BefriendAsync(deeToken, p["Ann"].IdentityToken);
        // The friendship exists, but Dee has neither logged in nor uploaded a score, so the board
        // is unchanged. The login that follows uses the same identity token, which ties the
        // earlier friendship to the new player.
        Assert.Equal("Ann:0:600 Bo:1:500 Cy:2:400", await BoardAsync(p["Ann"]));
        var (_, login) = await Backend.ClientAsync("LoginWithFacebook", new { AccessToken = deeToken, CreateAccount = true });
        var dee = new Player(login.GetProperty("data").GetProperty("PlayFabId").GetString()!, login.GetProperty("data").GetProperty("SessionTicket").GetString()!, deeToken);
        await Backend.OkAsync("UpdateUserTitleDisplayName", new { DisplayName = "Dee X" }, dee.Ticket);
        await Backend.UploadAsync(dee, new { numbersPts = 700, numbersQs = 99 });
        Assert.Equal("Dee:0:700 Ann:1:600 Bo:2:500 Cy:3:400", await BoardAsync(p["Ann"]));
        Assert.Equal("Dee:0:700 Ann:1:600", await BoardAsync(dee));

        var (boId, _) = await Backend.MeAsync(p["Bo"].IdentityToken);
        Assert.Equal(HttpStatusCode.OK, (await Backend.AnswerAsync(p["Ann"].IdentityToken, boId, "remove")).Status);
        // One side removed the friendship and it is gone from both boards, this one and Bo's.
        Assert.Equal("Dee:0:700 Ann:1:600 Cy:2:400", await BoardAsync(p["Ann"]));
        Assert.Equal("Bo:0:500", await BoardAsync(p["Bo"]));
    }

    [SkippableFact]
    public async Task A_board_may_centre_on_a_friend_but_never_shows_another_players_friends()
    {
        var p = await PlayersAsync(("Ann", 300), ("Bo", 500), ("Cy", 100), ("Dee", 400));
        await Backend.BefriendAsync(p["Ann"].IdentityToken, p["Bo"].IdentityToken);
        await Backend.BefriendAsync(p["Bo"].IdentityToken, p["Cy"].IdentityToken);

        // A window of one row holds just the centre, Bo. The wider one still shows Ann's circle:
        // Bo's friend Cy is missing although the board centres on Bo.
        Assert.Equal("Bo:0:500", await BoardAsync(p["Ann"], centre: p["Bo"].Id, maxResults: 1));
        Assert.Equal("Bo:0:500 Ann:1:300", await BoardAsync(p["Ann"], centre: p["Bo"].Id));
        // A friend's friend, an unconnected player and an id that belongs to no one get the same
        // error, so the answer doesn't tell them apart.
        foreach (var stranger in new[] { p["Cy"].Id, p["Dee"].Id, "0000000000000000" })
        {
            var call = await Backend.ClientAsync("GetFriendLeaderboardAroundPlayer", new { StatisticName = "numbersPts", PlayFabId = stranger },
                p["Ann"].Ticket);
            TestBackend.AssertClientError(HttpStatusCode.BadRequest, 1001, call);
        }
    }

    [SkippableFact]
    public async Task A_player_without_a_value_stands_alone_among_friends_too()
    {
        var p = await PlayersAsync(("Ann", 0), ("Bo", 500));
        await Backend.BefriendAsync(p["Ann"].IdentityToken, p["Bo"].IdentityToken);
        // The caller gets a single row at position 0 with value 0, and even a friend who has a
        // score is left out.
        Assert.Equal("Ann:0:0", await BoardAsync(p["Ann"]));
    }

    // Friends among many players: the window of up to 100 rows around the player, positions
    // counted among the friends alone, through more friends than one read of the rank source takes.
    [SkippableTheory]
    [InlineData(2000, 100)]
    [InlineData(5000, 100)]
    [InlineData(1, 100)]
    [InlineData(600, 7)]
    public async Task Many_friends_are_ranked_among_themselves(int seededValue, int maxResults)
    {
        // Seed i gets 3000 - 2i, so the values run from 3000 down to 2.
        await Backend.SeedPlayersAsync(1500, "numbersPts", i => 3000 - 2 * i);
        var ann = (await PlayersAsync(("Ann", seededValue)))["Ann"];
        // Takes the odd seeds 1, 3, ... 1399, with values from 2998 down to 202 in steps of 4. The
        // seeds between them are no friends, so positions counted over all players would come out
        // wrong.
        var friends = Enumerable.Range(0, 1500).Where(i => i % 2 == 1).Take(700).ToList();
        await Backend.SeedFriendsAsync(ann.Id, friends);

        var data = await Backend.OkAsync("GetFriendLeaderboardAroundPlayer", new { StatisticName = "numbersPts", MaxResultsCount = maxResults }, ann.Ticket);
        var rows = data.GetProperty("Leaderboard").EnumerateArray()
            .Select(e => (Id: e.GetProperty("PlayFabId").GetString()!, Position: e.GetProperty("Position").GetInt32(), Value: e.GetProperty("StatValue").GetInt32()))
            .ToList();

        // Friends have even values a step apart, odd seeds only; Ann's value ties with none of them.
        var ranked = friends.Select(i => (Id: $"SEED{i:D12}", Value: 3000 - 2 * i, Seeded: true))
            .Append((Id: ann.Id, Value: seededValue, Seeded: false))
            .OrderByDescending(r => r.Value).ThenBy(r => r.Seeded).ToList();
        var own = ranked.FindIndex(r => r.Id == ann.Id);
        // Puts the player in the middle and moves the window inward at either end of the 701 rows.
        // With value 2000, 250 friends are ahead, so a window of 100 starts at 200. With 5000 the
        // player is first and it starts at 0; with 1 the player is at 700 and it starts at 601,
        // not 650. With 600 and 7 rows, own place 600 gives a start of 597.
        var first = Math.Max(0, Math.Min(own - maxResults / 2, ranked.Count - maxResults));
        var expected = ranked.Skip(first).Take(maxResults).Select((r, i) => (r.Id, first + i, r.Value)).ToList();
        Assert.Equal(expected, rows);
    }
}

public sealed class FriendBoardOnSqlite() : FriendBoardTests(Store.Sqlite);

public sealed class FriendBoardOnPostgres() : FriendBoardTests(Store.Postgres);
