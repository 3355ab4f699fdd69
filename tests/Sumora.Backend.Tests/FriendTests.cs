/*
 * Tests friendship on the graph endpoints: asking by code or name, answering, listing, and the
 * limits on all of these. A test holds identity tokens, gets ids and codes with MeAsync, acts with
 * AskAsync and AnswerAsync, and then reads requests and friends back, often from both sides, to
 * see what the call really changed. The base constructor sets low limits so that a few calls reach
 * them, and days and holds pass by moving Backend.Clock. The sealed subclasses at the end run it
 * all on both stores.
 */
using System.Net;
using System.Text.Json;
using Sumora.Contracts;

namespace Sumora.Backend.Tests;

public abstract class FriendTests(Store store) : BackendTest(options =>
{
    /// <summary>
    /// The daily limit must stay above the pending limit of 3: the test of daily bounds cancels a
    /// request, sends a fourth and expects the fifth to be refused. Changing either number means
    /// recounting that test.
    /// </summary>
    options.FriendRequestsPerDay = 4;
    options.MaxPendingFriendRequests = 3;
    options.AccountLookupFailures = 3;
    /// <summary>
    /// High enough that the 40 guesses one test sends don't reach it, which leaves the account's
    /// limit of 3 as the one being tested.
    /// </summary>
    options.AddressLookupFailures = 50;
}, store)
{
    // Makes a player who has logged in to the game. Tests that need a mere account of the identity
    // provider call IdentityTokenAsync instead, and the list of friends tells the two apart.
    private async Task<string> TokenAsync(string name) => (await Backend.NewPlayerAsync(name)).IdentityToken;

    [SkippableFact]
    public async Task A_request_by_code_once_accepted_makes_two_friends_who_see_only_each_other()
    {
        var ann = await TokenAsync("Ann");
        var bo = await TokenAsync("Bo");
        var cy = await TokenAsync("Cy");
        var bosCode = (await Backend.MeAsync(bo)).Code;

        // MeAsync gives the plain code, but it is sent formatted and in lower case, so the lookup
        // has to undo both as it would for a code typed by hand.
        var (status, answer) = await Backend.AskAsync(ann, FriendCodes.Format(bosCode).ToLowerInvariant());
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(("Bo", false), (answer.GetProperty("to").GetProperty("name").GetString(), answer.GetProperty("friends").GetBoolean()));
        // RequestNamesAsync puts received requests after "from" and sent ones after "to", so one
        // request shows on opposite sides for the two players.
        Assert.Equal("from ; to Bo", await Backend.RequestNamesAsync(ann));
        Assert.Equal("from Ann; to ", await Backend.RequestNamesAsync(bo));
        Assert.Empty(await Backend.FriendNamesAsync(ann));

        Assert.Equal(HttpStatusCode.OK, (await Backend.AnswerAsync(bo, (await Backend.MeAsync(ann)).Id, "accept")).Status);
        Assert.Equal(["Bo"], await Backend.FriendNamesAsync(ann));
        Assert.Equal(["Ann"], await Backend.FriendNamesAsync(bo));
        Assert.Empty(await Backend.FriendNamesAsync(cy));
        Assert.Equal("from ; to ", await Backend.RequestNamesAsync(ann));
        Assert.Equal("from ; to ", await Backend.RequestNamesAsync(bo));
    }

    [SkippableFact]
    public async Task Friends_are_listed_page_by_page_and_only_those_who_have_used_the_game()
    {
        var ann = await TokenAsync("Ann");
        foreach (var name in new[] { "Bo", "Cy", "Dee" })
            await Backend.BefriendAsync(ann, await TokenAsync(name));
        // An account of the identity provider that never logged in to the game.
        var stranger = await Backend.IdentityTokenAsync("Eve", "eve@example.com");
        await Backend.BefriendAsync(ann, stranger);

        // Three friends count and a page holds two, so the first page must carry a link to the
        // next. That link is used as given, without its leading slash and with the token added.
        var (_, page) = await Backend.SendAsync(HttpMethod.Get, $"graph/me/friends?limit=2&access_token={ann}");
        var next = page.GetProperty("paging").GetProperty("next").GetString()!;
        var (_, rest) = await Backend.SendAsync(HttpMethod.Get, next.TrimStart('/') + $"&access_token={ann}");
        // The order across pages is not what is tested, so the names are sorted before they are
        // compared.
        var names = page.GetProperty("data").EnumerateArray().Concat(rest.GetProperty("data").EnumerateArray())
            .Select(f => f.GetProperty("name").GetString()).Order();
        Assert.Equal(["Bo", "Cy", "Dee"], names);
        // Ann has four friends, but Eve never used the game and is left out of the total as well
        // as the pages.
        Assert.Equal(3, page.GetProperty("summary").GetProperty("total_count").GetInt32());
        Assert.False(rest.GetProperty("paging").TryGetProperty("next", out _));
    }

    [SkippableFact]
    public async Task A_request_by_exact_name_finds_one_player_and_a_shared_or_unknown_name_finds_none()
    {
        var ann = await TokenAsync("Ann");
        await TokenAsync("Bo Berg");
        // Two accounts with the same name and different addresses make "Cy" ambiguous.
        await Backend.IdentityTokenAsync("Cy", "cy1@example.com");
        await Backend.IdentityTokenAsync("Cy", "cy2@example.com");

        // Letter case and extra spaces, outside or between the words, don't matter: this finds "Bo
        // Berg". Part of a name does not match, as "Bo" shows below.
        var (status, answer) = await Backend.AskAsync(ann, "  bo   BERG ");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("Bo Berg", answer.GetProperty("to").GetProperty("name").GetString());

        // Two of these find no one, and the class allows an account 3 failed lookups, so a few
        // more such rows would bring 429 instead of the expected subcode.
        foreach (var (to, subcode) in new[] { ("Cy", GraphFriendErrors.AmbiguousName), ("Bo", GraphFriendErrors.NotFound), ("Ann", GraphFriendErrors.Self),
                     ("bo@example.com", GraphFriendErrors.NotFound) })
        {
            var refused = await Backend.AskAsync(ann, to);
            Assert.Equal((HttpStatusCode.BadRequest, subcode), (refused.Status, refused.Answer.Subcode()));
            // Even the refusal for a shared name must not give away the addresses that would tell
            // the two accounts apart.
            Assert.DoesNotContain("example.com", refused.Answer.ToString());
        }
        Assert.Equal("from ; to Bo Berg", await Backend.RequestNamesAsync(ann));
    }

    // What each answer leaves behind, and when the one answered may ask again.
    public static TheoryData<string, bool, bool> Answers => new()
    {
        // action (by whom), may the asker ask again at once, after the hold
        { "decline", false, true },
        { "cancel", true, true },
        { "remove", false, true },
    };

    [SkippableTheory]
    [MemberData(nameof(Answers))]
    public async Task A_declined_or_removed_player_waits_before_asking_again_and_a_cancel_needs_no_wait(string action, bool atOnce, bool later)
    {
        var ann = await TokenAsync("Ann");
        var bo = await TokenAsync("Bo");
        var (annId, _) = await Backend.MeAsync(ann);
        var (boId, boCode) = await Backend.MeAsync(bo);
        Assert.Equal(HttpStatusCode.OK, (await Backend.AskAsync(ann, boCode)).Status);
        // There must be a friendship before it can be removed, so this case accepts the request
        // first; the others act while it is still waiting.
        if (action == "remove")
            Assert.Equal(HttpStatusCode.OK, (await Backend.AnswerAsync(bo, annId, "accept")).Status);

        // Ann takes back her own request when cancelling, while Bo is the one who declines or
        // removes. In each case Ann is the one who then asks again.
        var (status, _) = action switch
        {
            "cancel" => await Backend.AnswerAsync(ann, boId, "cancel"),
            "remove" => await Backend.AnswerAsync(bo, annId, "remove"),
            _ => await Backend.AnswerAsync(bo, annId, "decline"),
        };
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Empty(await Backend.FriendNamesAsync(ann));
        Assert.Empty(await Backend.FriendNamesAsync(bo));
        Assert.Equal("from ; to ", await Backend.RequestNamesAsync(bo));

        // Ann's second request is refused with NotYet after a decline or a removal, and goes
        // through after a cancel.
        var again = await Backend.AskAsync(ann, boCode);
        Assert.Equal(atOnce, again.Status == HttpStatusCode.OK);
        if (!atOnce)
            Assert.Equal(GraphFriendErrors.NotYet, again.Answer.Subcode());
        // A minute past the hold, so the test doesn't rest on the exact boundary. After a cancel
        // the second request is still waiting here, and this repeats it, which also answers OK.
        Backend.Clock.Advance(Backend.Options.FriendRequestHold + TimeSpan.FromMinutes(1));
        Assert.Equal(later, (await Backend.AskAsync(ann, boCode)).Status == HttpStatusCode.OK);
    }

    [SkippableFact]
    public async Task The_one_who_declined_or_removed_may_still_ask()
    {
        var ann = await TokenAsync("Ann");
        var bo = await TokenAsync("Bo");
        var (annId, annCode) = await Backend.MeAsync(ann);
        await Backend.BefriendAsync(ann, bo);
        // Bo ends the friendship, so the hold falls on Ann; Bo's own request right afterwards must
        // go through.
        Assert.Equal(HttpStatusCode.OK, (await Backend.AnswerAsync(bo, annId, "remove")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Backend.AskAsync(bo, annCode)).Status);
    }

    [SkippableFact]
    public async Task Two_players_who_ask_each_other_are_friends_and_asking_twice_changes_nothing()
    {
        var ann = await TokenAsync("Ann");
        var bo = await TokenAsync("Bo");
        var (_, annCode) = await Backend.MeAsync(ann);
        var (_, boCode) = await Backend.MeAsync(bo);
        Assert.Equal(HttpStatusCode.OK, (await Backend.AskAsync(ann, boCode)).Status);
        // The repeated request is answered OK but not stored twice, as the single "Bo" in the list
        // shows.
        Assert.Equal(HttpStatusCode.OK, (await Backend.AskAsync(ann, boCode)).Status);
        Assert.Equal("from ; to Bo", await Backend.RequestNamesAsync(ann));

        // A request in the opposite direction serves as the acceptance: the two are friends at
        // once, with no call to accept.
        var (status, answer) = await Backend.AskAsync(bo, annCode);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(answer.GetProperty("friends").GetBoolean());
        Assert.Equal(["Bo"], await Backend.FriendNamesAsync(ann));
        var already = await Backend.AskAsync(ann, boCode);
        Assert.Equal(GraphFriendErrors.AlreadyFriends, already.Answer.Subcode());
    }

    [SkippableFact]
    public async Task No_one_reads_or_answers_requests_between_two_other_players()
    {
        var ann = await TokenAsync("Ann");
        var bo = await TokenAsync("Bo");
        var cy = await TokenAsync("Cy");
        var (annId, _) = await Backend.MeAsync(ann);
        var (boId, boCode) = await Backend.MeAsync(bo);
        Assert.Equal(HttpStatusCode.OK, (await Backend.AskAsync(ann, boCode)).Status);

        Assert.Equal("from ; to ", await Backend.RequestNamesAsync(cy));
        // Cy tries each action against both ends of the request and gets the same 404 every time,
        // so nothing reveals that a request exists between the other two.
        foreach (var (other, action) in new[] { (annId, "accept"), (annId, "decline"), (boId, "cancel"), (annId, "remove"), (boId, "remove") })
        {
            var refused = await Backend.AnswerAsync(cy, other, action);
            Assert.Equal((HttpStatusCode.NotFound, GraphFriendErrors.NoSuchRequest), (refused.Status, refused.Answer.Subcode()));
        }
        // Nor can the sender answer for the recipient.
        Assert.Equal(HttpStatusCode.NotFound, (await Backend.AnswerAsync(ann, boId, "accept")).Status);
        // After all those refusals the request still waits and no friendship has come about.
        Assert.Equal("from Ann; to ", await Backend.RequestNamesAsync(bo));
        Assert.Empty(await Backend.FriendNamesAsync(bo));

        foreach (var path in new[] { "graph/me/friendrequests", "graph/me/friends" })
            Assert.Equal(HttpStatusCode.BadRequest, (await Backend.SendAsync(HttpMethod.Get, path + "?access_token=bogus")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Backend.AnswerAsync("bogus", annId, "accept")).Status);
        Assert.Equal("from Ann; to ", await Backend.RequestNamesAsync(bo));
    }

    [SkippableFact]
    public async Task No_answer_about_friends_carries_an_e_mail_address_and_the_code_is_only_the_players_own()
    {
        var ann = await TokenAsync("Ann");
        var bo = await TokenAsync("Bo");
        var (_, boCode) = await Backend.MeAsync(bo);
        var (_, annCode) = await Backend.MeAsync(ann);
        Assert.NotEqual(annCode, boCode);
        await Backend.AskAsync(ann, boCode);
        // The requests are read while one is waiting, since accepting it below empties both lists;
        // the friends are read after that. Each list is fetched from both sides, as either could
        // leak the other player's data.
        var answers = new List<JsonElement>
        {
            (await Backend.SendAsync(HttpMethod.Get, $"graph/me/friendrequests?access_token={bo}")).Answer,
            (await Backend.SendAsync(HttpMethod.Get, $"graph/me/friendrequests?access_token={ann}")).Answer,
        };
        await Backend.AnswerAsync(bo, (await Backend.MeAsync(ann)).Id, "accept");
        answers.Add((await Backend.SendAsync(HttpMethod.Get, $"graph/me/friends?access_token={ann}")).Answer);
        answers.Add((await Backend.SendAsync(HttpMethod.Get, $"graph/me/friends?access_token={bo}")).Answer);
        foreach (var answer in answers)
        {
            Assert.DoesNotContain("@example.com", answer.ToString());
            Assert.DoesNotContain(annCode, answer.ToString());
            Assert.DoesNotContain(boCode, answer.ToString());
        }
    }

    [SkippableFact]
    public async Task Friend_codes_are_ten_symbols_of_the_unambiguous_alphabet_and_differ()
    {
        var codes = new HashSet<string>();
        // These accounts never log in to the game, so a code comes with the account of the
        // identity provider and not with the player.
        for (var i = 0; i < 12; i++)
        {
            var (_, code) = await Backend.MeAsync(await Backend.IdentityTokenAsync("P" + i, $"p{i}@example.com"));
            Assert.Equal(FriendCodes.Length, code.Length);
            Assert.All(code, c => Assert.Contains(c, FriendCodes.Alphabet));
            codes.Add(code);
        }
        Assert.Equal(12, codes.Count);
        Assert.DoesNotContain('0', FriendCodes.Alphabet);
        Assert.DoesNotContain('O', FriendCodes.Alphabet);
        // Asks for at least 2^40 possible codes, which keeps guessing hopeless. With ten symbols
        // an alphabet of 16 would just do, as 16^10 is 2^40.
        Assert.True(Math.Pow(FriendCodes.Alphabet.Length, FriendCodes.Length) >= Math.Pow(2, 40));
    }

    [SkippableFact]
    public async Task Requests_are_bounded_per_day_and_the_next_day_brings_more()
    {
        var ann = await TokenAsync("Ann");
        var codes = new List<string>();
        for (var i = 0; i < 6; i++)
            codes.Add((await Backend.MeAsync(await Backend.IdentityTokenAsync("Friend" + i, $"friend{i}@example.com"))).Code);

        // Three wait for an answer at most; one taken back frees its place but not the day's allowance.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await Backend.AskAsync(ann, codes[i])).Status);
        // The fourth request meets the pending limit. This refusal doesn't count towards the day,
        // or the request sent after the cancel would be the fifth and fail.
        Assert.Equal(GraphFriendErrors.TooManyPending, (await Backend.AskAsync(ann, codes[3])).Answer.Subcode());
        // Takes whichever request is listed first; the test needs a place freed and doesn't care
        // whose it was.
        var firstId = (await Backend.SendAsync(HttpMethod.Get, $"graph/me/friendrequests?access_token={ann}")).Answer
            .GetProperty("sent")[0].GetProperty("to").GetProperty("id").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await Backend.AnswerAsync(ann, firstId, "cancel")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Backend.AskAsync(ann, codes[3])).Status);
        var secondId = (await Backend.SendAsync(HttpMethod.Get, $"graph/me/friendrequests?access_token={ann}")).Answer
            .GetProperty("sent")[0].GetProperty("to").GetProperty("id").GetString()!;
        // Frees a place again, so that the next refusal can come from the daily limit alone: four
        // requests were sent today and two are still waiting.
        Assert.Equal(HttpStatusCode.OK, (await Backend.AnswerAsync(ann, secondId, "cancel")).Status);
        Assert.Equal(GraphFriendErrors.DailyLimit, (await Backend.AskAsync(ann, codes[4])).Answer.Subcode());

        // The clock moves a whole day, after which the code just refused is accepted.
        Backend.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.OK, (await Backend.AskAsync(ann, codes[4])).Status);
    }

    [SkippableFact]
    public async Task Lookups_that_find_no_one_are_limited_like_sign_ins_and_others_go_on()
    {
        var ann = await TokenAsync("Ann");
        var bo = await TokenAsync("Bo");
        var (_, cyCode) = await Backend.MeAsync(await TokenAsync("Cy"));
        // Three misses use up the limit, and each of them still gets the ordinary NotFound answer.
        // The refusal starts with the lookup after them.
        for (var i = 0; i < 3; i++)
            Assert.Equal(GraphFriendErrors.NotFound, (await Backend.AskAsync(ann, $"2345{i}-ABCDE")).Answer.Subcode());

        // Sent with a code that does exist, to show that the limit stops the lookup itself and not
        // just the wrong guesses. It goes through Http directly because the test needs the
        // Retry-After header.
        using var refused = await Backend.Http.PostAsync($"graph/me/friendrequests?access_token={ann}", TestBackend.JsonContent(new { to = cyCode }));
        Assert.Equal((HttpStatusCode)429, refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        Assert.Equal(17, JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetProperty("code").GetInt32());
        Assert.Equal("from ; to ", await Backend.RequestNamesAsync(ann));

        // The same code works for Bo, so Ann's misses count against her account and not against
        // others.
        Assert.Equal(HttpStatusCode.OK, (await Backend.AskAsync(bo, cyCode)).Status);
    }

    [SkippableFact]
    public async Task Lookups_sent_all_at_once_are_limited_as_if_sent_one_after_another()
    {
        var ann = await TokenAsync("Ann");
        // Makes 40 different codes by writing i in base 31 in the first two symbols: 0 gives
        // symbols 0 and 0, 31 gives 0 and 1, 39 gives 8 and 1.
        var guesses = Enumerable.Range(0, 40).Select(i => $"{FriendCodes.Alphabet[i % 31]}{FriendCodes.Alphabet[i / 31]}AAA-BBBBB");
        // All calls run together. If failures were counted after the lookup without holding a
        // place first, more than three could slip through before the count caught up.
        var answers = await Task.WhenAll(guesses.Select(code => Backend.AskAsync(ann, code)));

        var lookedUp = answers.Count(a => a.Status == HttpStatusCode.BadRequest && a.Answer.Subcode() == GraphFriendErrors.NotFound);
        Assert.Equal(3, lookedUp);
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.BadRequest), a => Assert.Equal((HttpStatusCode)429, a.Status));
    }

    [SkippableFact]
    public async Task A_player_with_as_many_friends_as_allowed_takes_no_more()
    {
        // The backend is already running at this point, so the test relies on the limit being read
        // from these options when a request is handled.
        Backend.Options.MaxFriends = 1;
        var ann = await TokenAsync("Ann");
        var bo = await TokenAsync("Bo");
        var cy = await TokenAsync("Cy");
        var (_, annCode) = await Backend.MeAsync(ann);
        // Cy asks while Ann still has room, so a request is already waiting when the friendship
        // with Bo fills her only place.
        await Backend.AskAsync(cy, annCode);
        await Backend.BefriendAsync(ann, bo);
        var accept = await Backend.AnswerAsync(ann, (await Backend.MeAsync(cy)).Id, "accept");
        Assert.Equal(GraphFriendErrors.TooManyFriends, accept.Answer.Subcode());
        Assert.Equal(["Bo"], await Backend.FriendNamesAsync(ann));
        // Asking Cy would normally make them friends, since Cy has asked already, so the limit has
        // to hold on this path too. Cy's request is kept and not dropped.
        Assert.Equal(GraphFriendErrors.TooManyFriends, (await Backend.AskAsync(ann, (await Backend.MeAsync(cy)).Code)).Answer.Subcode());
        Assert.Equal("from Cy; to ", await Backend.RequestNamesAsync(ann));
    }

    // An empty text, one of spaces, one that is too long and one with a NUL character all have to
    // be turned down with a plain 400 and code 100, not cause a server error.
    [SkippableTheory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a-name-far-too-long-to-be-anyones-name-on-this-service-at-all-with-more-and-more-words")]
    [InlineData("bad\u0000name")]
    public async Task Unusable_requests_are_refused(string to)
    {
        var ann = await TokenAsync("Ann");
        var (status, answer) = await Backend.AskAsync(ann, to);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(100, answer.GetProperty("error").GetProperty("code").GetInt32());
    }

    [SkippableFact]
    public async Task Accounts_made_before_friend_codes_get_one_when_the_service_starts()
    {
        var ann = await TokenAsync("Ann");
        // Empties the table of handles to get the state of accounts that have none. The database
        // is closed again when this statement ends, before the restart, so the starting service
        // doesn't share it with the test.
        await using (var database = Backend.OpenDatabase())
            await database.WriteAsync(async (connection, transaction) =>
            {
                await using var delete = Storage.DbCommands.Command(connection, "DELETE FROM identity_handles", transaction);
                return await delete.ExecuteNonQueryAsync();
            }, CancellationToken.None);
        await Backend.RestartAsync();
        // Ann's token from before the restart still works, and her new code has the full length.
        var (_, code) = await Backend.MeAsync(ann);
        Assert.Equal(FriendCodes.Length, code.Length);
        var bo = await TokenAsync("Bo");
        // Both ways of finding Ann must work again after the restart, by code and by name. The
        // second call repeats a request that is already waiting, which is also answered OK.
        Assert.Equal(HttpStatusCode.OK, (await Backend.AskAsync(bo, code)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Backend.AskAsync(bo, "Ann")).Status);
    }
}

public sealed class FriendOnSqlite() : FriendTests(Store.Sqlite);

public sealed class FriendOnPostgres() : FriendTests(Store.Postgres);
