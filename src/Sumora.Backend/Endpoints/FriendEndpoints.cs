/*
 * Lists friends and friend requests, sends a request, and accepts, declines, cancels or ends one
 * pair's relation. Each handler resolves the token to an account first and passes that account's
 * id to FriendStore, which decides the outcome. Sending first goes through LookUpAsync, where
 * LookupLimits bounds how many codes or names can be tried without finding anyone. The four
 * actions on a given account share ActAsync. Outcomes that are not a success become error answers
 * in Refusal, told apart by subcode.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sumora.Backend.Security;
using Sumora.Backend.Storage;
using Sumora.Contracts;
using static Sumora.Backend.Endpoints.GraphReplies;

namespace Sumora.Backend.Endpoints;

// Friends on the identity provider: the player's friends who use the game (the graph's paging
// shape), the requests the player received and sent, a request to the player with a friend code
// or an exact name, and the answers to requests. Every call acts for the token's account alone:
// the other player is named in the path, and what the player may do to that pair is decided
// from the token's side of it, so no one reads or answers another player's requests.
internal sealed class FriendEndpoints(IdentityStore identity, FriendStore friends, HandleStore handles, LookupLimits limits,
    ILogger<FriendEndpoints> log)
{
    private const string Prefix = IdentityEndpoints.Prefix;
    private const int DefaultPage = 25;
    /// <summary>
    /// A larger limit is lowered to this and not refused.
    /// </summary>
    private const int MaxPage = 100;
    private const int MaxListedRequests = 100;
    private const int MaxAskLength = 80;

    public static void Map(WebApplication app)
    {
        var e = app.Services.GetRequiredService<FriendEndpoints>();
        // Cast to Delegate so that the returned IResult is written; as a RequestDelegate the
        // handler's result would be ignored. Handlers that also take an id do not match
        // RequestDelegate and need no cast.
        app.MapGet(Prefix + "/me/friends", (Delegate)e.FriendsAsync);
        app.MapDelete(Prefix + "/me/friends/{id}", e.RemoveAsync);
        app.MapGet(Prefix + "/me/friendrequests", (Delegate)e.RequestsAsync);
        app.MapPost(Prefix + "/me/friendrequests", (Delegate)e.SendAsync);
        app.MapPost(Prefix + "/me/friendrequests/{id}/accept", e.AcceptAsync);
        app.MapPost(Prefix + "/me/friendrequests/{id}/decline", e.DeclineAsync);
        app.MapDelete(Prefix + "/me/friendrequests/{id}", e.CancelAsync);
    }

    private async Task<IResult> FriendsAsync(HttpContext http)
    {
        if (await AuthenticateAsync(http) is not { } account)
            return InvalidToken();
        // Stays in force when the query has no limit.
        var limit = DefaultPage;
        // NumberStyles.None allows digits only, so "-5", "+5" and " 5" are refused, as are 0, an
        // empty value and numbers too large for an int.
        if (http.Request.Query.TryGetValue("limit", out var limitText) &&
            (!int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1))
            return Error(400, "(#100) limit must be a positive number.", 100);
        // The lowered value is also the one compared with the page size and written into the Next
        // link, so limit=500 goes on as limit=100.
        limit = Math.Min(limit, MaxPage);
        // The cursor is the id of the last friend on the previous page; an empty one starts from
        // the beginning.
        var after = http.Request.Query["after"].ToString();
        var (page, total) = await friends.FriendsAsync(account.Id, string.IsNullOrEmpty(after) ? null : after, limit, http.RequestAborted);
        // Next is given whenever the page is full, even if no friend follows. With 50 friends and
        // a limit of 25 the second page still has a Next; the third is empty and has no Paging,
        // which ends the walk.
        return Results.Json(new GraphFriendsAnswer
        {
            Data = page.Select(f => new GraphFriend { Id = f.Id, Name = f.Name }).ToList(),
            Paging = page.Count == 0 ? null : new GraphPaging
            {
                Cursors = new GraphCursors { Before = page[0].Id, After = page[^1].Id },
                Next = page.Count == limit ? $"{Prefix}/me/friends?limit={limit}&after={page[^1].Id}" : null,
            },
            Summary = new GraphFriendsSummary { TotalCount = total },
        }, WireJson.Info<GraphFriendsAnswer>());
    }

    private async Task<IResult> RequestsAsync(HttpContext http)
    {
        if (await AuthenticateAsync(http) is not { } account)
            return InvalidToken();
        // The store's rows name only the other player, so the token's account is filled in here:
        // as To in received requests and as From in sent ones.
        var me = new GraphFriend { Id = account.Id, Name = account.Name };
        var (received, sent) = await friends.RequestsAsync(account.Id, MaxListedRequests, http.RequestAborted);
        return Results.Json(new GraphFriendRequests
        {
            Received = received.Select(r => new GraphFriendRequest
            {
                From = new GraphFriend { Id = r.OtherId, Name = r.OtherName }, To = me, CreatedTime = r.Created.UtcDateTime,
            }).ToList(),
            Sent = sent.Select(r => new GraphFriendRequest
            {
                From = me, To = new GraphFriend { Id = r.OtherId, Name = r.OtherName }, CreatedTime = r.Created.UtcDateTime,
            }).ToList(),
        }, WireJson.Info<GraphFriendRequests>());
    }

    // JSON {to} or a form with "to": a friend code or the exact name of a player.
    private async Task<IResult> SendAsync(HttpContext http)
    {
        if (await AuthenticateAsync(http) is not { } account)
            return InvalidToken();
        // The lambda serves form bodies, where a missing field reads as an empty string. A
        // readable body may still give null, which the check on to below refuses.
        var (readable, ask) = await FormOrJsonAsync(http, form => new GraphFriendRequestAsk { To = form["to"].ToString() }, log, "Friend request");
        if (!readable)
            return Error(400, "The request must carry to as a form or a JSON object.", 100);
        var to = ask?.To?.Trim();
        if (string.IsNullOrEmpty(to) || to.Length > MaxAskLength || !InputRules.IsStorableText(to))
            return Error(400, $"(#100) to must be a friend code or a name of at most {MaxAskLength} characters.", 100);

        // Exactly one of the two is set: without an account there is a refusal to return, which is
        // why it can be used here without a null check.
        var (other, refusal) = await LookUpAsync(http, account.Id, to);
        if (other is null)
            return refusal!;
        // Whether the player asks themselves, a friend or someone too soon is left to the store,
        // which answers with an outcome.
        var outcome = await friends.SendAsync(account.Id, other.Id, http.RequestAborted);
        // Both outcomes are successes. BecameFriends means the two are friends at once, with no
        // answer to wait for, and is reported to the client as Friends.
        if (outcome is FriendStore.Outcome.Done or FriendStore.Outcome.BecameFriends)
        {
            log.LogInformation("Identity account {Account} asked {Other} to be friends (now friends: {Friends})", account.Id, other.Id,
                outcome == FriendStore.Outcome.BecameFriends);
            return Results.Json(new GraphFriendRequestResult
            {
                To = new GraphFriend { Id = other.Id, Name = other.Name },
                Friends = outcome == FriendStore.Outcome.BecameFriends,
            }, WireJson.Info<GraphFriendRequestResult>());
        }
        return Refusal(outcome);
    }

    // The account a friend code or exact name names, or the refusal to answer with; a lookup that
    // finds no one is counted before the next lookup of the account or address is let through.
    private async Task<(IdentityAccountRow? Other, IResult? Refusal)> LookUpAsync(HttpContext http, string accountId, string to)
    {
        var address = RateLimits.Address(http);
        // The turn is held until the method returns, on every path. It therefore covers the check
        // of the limit, the search and the counting of a failure; without it, parallel lookups
        // could all pass the check before the first failure was counted.
        using var turn = await limits.TakeTurnAsync(accountId, address, http.RequestAborted);
        // No turn was to be had, so nothing is searched or counted, and the client is told to
        // retry after one second.
        if (turn is null)
        {
            log.LogInformation("Friend request refused: too many lookups at once from this account or address");
            return (null, TooMany(http, TimeSpan.FromSeconds(1), "(#17) Too many players were looked for at once. Try again later.", 17));
        }
        // Null means the lookup may go on; otherwise the value is the time the client is told to
        // wait.
        if (limits.Wait(accountId, address) is { } wait)
        {
            log.LogInformation("Friend request refused: too many lookups that found no one from this account or address");
            return (null, TooMany(http, wait, "(#17) Too many players were looked for. Try again later.", 17));
        }
        var found = await handles.FindAsync(to, http.RequestAborted);
        // A handle whose account no longer resolves is treated like one that was not found. A
        // lookup that succeeds returns here and is not counted.
        if (found.AccountId is not null && await identity.FindAsync(found.AccountId, http.RequestAborted) is { } other)
            return (other, null);
        // An ambiguous name counts as a failure too, since it also yields no account.
        limits.Failed(accountId, address);
        return (null, found.Ambiguous
            ? Refused(GraphFriendErrors.AmbiguousName, "Several players have that name; ask for their friend code.")
            : Refused(GraphFriendErrors.NotFound, "No player has that friend code or name."));
    }

    /// <summary>
    /// The id in the path is the player who sent the request, and the token's account is the one
    /// who received it.
    /// </summary>
    private Task<IResult> AcceptAsync(HttpContext http, string id) => ActAsync(http, id, friends.AcceptAsync, "accepted the request of");

    private Task<IResult> DeclineAsync(HttpContext http, string id) => ActAsync(http, id, friends.DeclineAsync, "declined the request of");

    /// <summary>
    /// The roles are turned round compared with accept and decline: the token's account sent the
    /// request and id received it.
    /// </summary>
    private Task<IResult> CancelAsync(HttpContext http, string id) => ActAsync(http, id, friends.CancelAsync, "took back the request to");

    private Task<IResult> RemoveAsync(HttpContext http, string id) => ActAsync(http, id, friends.RemoveAsync, "ended the friendship with");

    // One answer to the pair of the token's account and the account in the path.
    private async Task<IResult> ActAsync(HttpContext http, string otherId, Func<string, string, CancellationToken, Task<FriendStore.Outcome>> act,
        string what)
    {
        if (await AuthenticateAsync(http) is not { } account)
            return InvalidToken();
        // A malformed id is answered like a request that does not exist, without asking the store.
        if (!IsAccountId(otherId))
            return Refusal(FriendStore.Outcome.NotFound);
        // The token's account comes first and the other player second, for all four actions.
        // Swapped, the call would act from the other player's side of the pair.
        var outcome = await act(account.Id, otherId, http.RequestAborted);
        // Done is the only success here; any other outcome is answered as a refusal, and nothing
        // is logged for it.
        if (outcome != FriendStore.Outcome.Done)
            return Refusal(outcome);
        log.LogInformation("Identity account {Account} {What} {Other}", account.Id, what, otherId);
        return Results.Json(new GraphSuccess(), WireJson.Info<GraphSuccess>());
    }

    /// <summary>
    /// The named outcomes answer 400 with their own subcode. Everything else, NotFound included,
    /// ends in the 404, so a new outcome needs its own line here or clients will read it as a
    /// missing request.
    /// </summary>
    private static IResult Refusal(FriendStore.Outcome outcome) => outcome switch
    {
        FriendStore.Outcome.Self => Refused(GraphFriendErrors.Self, "That is the player's own friend code or name."),
        FriendStore.Outcome.AlreadyFriends => Refused(GraphFriendErrors.AlreadyFriends, "The two players are friends already."),
        FriendStore.Outcome.NotYet => Refused(GraphFriendErrors.NotYet, "This player cannot be asked again yet."),
        FriendStore.Outcome.DailyLimit => Refused(GraphFriendErrors.DailyLimit, "No more friend requests can be sent today."),
        FriendStore.Outcome.TooManyFriends => Refused(GraphFriendErrors.TooManyFriends, "One of the two players has as many friends as a player may."),
        FriendStore.Outcome.TooManyPending => Refused(GraphFriendErrors.TooManyPending, "Too many sent requests wait for an answer."),
        _ => Error(404, "(#100) There is no such friend request or friend.", 100, "GraphMethodException", GraphFriendErrors.NoSuchRequest),
    };

    /// <summary>
    /// The code is 100 for all of these refusals, so a client has to tell them apart by the
    /// subcode.
    /// </summary>
    private static IResult Refused(int subcode, string message) => Error(400, "(#100) " + message, 100, "GraphMethodException", subcode);

    /// <summary>
    /// Gives null when no account belongs to the token; each handler answers InvalidToken in that
    /// case before it touches any friend data.
    /// </summary>
    private Task<IdentityAccountRow?> AuthenticateAsync(HttpContext http) =>
        identity.FindByTokenAsync(Token(http), http.RequestAborted);
}
