/*
 * Sends, lists and dismisses app requests on behalf of the account whose token came with the call.
 * Each handler authenticates before it does anything else. IdentityStore keeps the requests, while
 * FriendStore is asked only whether the recipients are friends of the sender. The listing joins
 * the request's id and the recipient's id with an underscore, and dismissal takes that joined id
 * apart again, so the two formats must change together. GraphReplies supplies the token, body and
 * error helpers.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sumora.Backend.Storage;
using Sumora.Contracts;
using static Sumora.Backend.Endpoints.GraphReplies;

namespace Sumora.Backend.Endpoints;

// App requests of the identity provider: invitations a player sends from the app-request dialog
// to some of their friends, kept for each recipient, listed to the recipient and dismissed by them.
internal sealed class AppRequestEndpoints(IdentityStore identity, FriendStore friends, ILogger<AppRequestEndpoints> log)
{
    private const string Prefix = IdentityEndpoints.Prefix;
    private const int MaxMessage = 200;
    /// <summary>
    /// Room for MaxMessage characters of four UTF-8 bytes each: 200 times 4 is 800.
    /// </summary>
    private const int MaxMessageBytes = 800;
    private const int MaxRecipients = 50;
    private const int MaxData = 1000;
    private const int MaxTitle = 50;
    private const int MaxListedRequests = 100;

    public static void Map(WebApplication app)
    {
        var e = app.Services.GetRequiredService<AppRequestEndpoints>();
        // The cast selects the Delegate overload. A handler that takes only HttpContext would
        // otherwise match RequestDelegate, and its IResult would be dropped without being written.
        // The delete handler has a second parameter, so it needs no cast.
        app.MapPost(Prefix + "/me/apprequests", (Delegate)((HttpContext http) => e.SendAppRequestAsync(http)));
        app.MapGet(Prefix + "/me/apprequests", (Delegate)e.AppRequests);
        app.MapDelete(Prefix + "/{id}", e.DismissAppRequestAsync);
    }

    // An app request (an invitation from the app-request dialog) to some of the sender's friends,
    // kept for each recipient. JSON {message, to: [ids], data?, title?} or a form with "to" as ids
    // joined by commas.
    private async Task<IResult> SendAppRequestAsync(HttpContext http)
    {
        var account = await AuthenticateAsync(http);
        if (account is null)
            return InvalidToken();
        // A body can be readable and still give a null request, hence the null-conditional access
        // to its message below.
        var (readable, request) = await FormOrJsonAsync<GraphAppRequest>(http, AppRequestFromForm, log, "App request");
        if (!readable)
            return Error(400, "The request must carry message and to as a form or a JSON object.", 100);
        var message = request?.Message?.Trim();
        if (string.IsNullOrEmpty(message))
            return Error(400, $"(#100) message must be 1 to {MaxMessage} characters.", 100);
        if (InputRules.NameProblem(message, 1, MaxMessage, MaxMessageBytes) is { } messageProblem)
            return Error(400, $"(#100) message {messageProblem}.", 100);
        // The request cannot be null here, since a null one has no message and was refused above.
        // Data and title are optional and checked only when present.
        if (request!.Data is { } data && (data.Length > MaxData || !InputRules.IsStorableText(data)) || request.Title is { Length: > MaxTitle })
            return Error(400, $"(#100) data must be text of at most {MaxData} and title at most {MaxTitle} characters.", 100);
        // Ids are trimmed before duplicates are dropped, so "17", "17 " and "42" count as two
        // recipients. A null id becomes an empty string and goes through the same id check as the
        // others.
        var to = (request.To ?? []).Select(id => id?.Trim() ?? "").Distinct().ToList();
        if (to.Count is 0 or > MaxRecipients || !to.All(IsAccountId))
            return Error(400, $"(#100) to must name 1 to {MaxRecipients} users.", 100);
        // One recipient who is not a friend refuses the whole request, before anything is stored
        // for the others.
        if ((await friends.NotFriendsAsync(account.Id, to, http.RequestAborted)).Count > 0)
            return Error(400, "(#100) Every recipient must be a friend of the sender.", 100);
        var id = await identity.SendAppRequestAsync(account.Id, to, message, request.Data, http.RequestAborted);
        log.LogInformation("Identity account {Account} sent app request {Request} to {Count} friend(s)", account.Id, id, to.Count);
        return Results.Json(new GraphAppRequestResult { Request = id, To = to }, WireJson.Info<GraphAppRequestResult>());
    }

    private async Task<IResult> AppRequests(HttpContext http)
    {
        var account = await AuthenticateAsync(http);
        if (account is null)
            return InvalidToken();
        // At most MaxListedRequests rows are asked for, and the answer carries no paging.
        var rows = await identity.AppRequestsForAsync(account.Id, MaxListedRequests, http.RequestAborted);
        return Results.Json(new GraphReceivedAppRequests
        {
            Data = rows.Select(r => new GraphReceivedAppRequest
            {
                Id = r.RequestId + "_" + account.Id,
                From = new GraphFriend { Id = r.SenderId, Name = r.SenderName },
                Message = r.Message,
                Data = r.Data,
                CreatedTime = r.Created.UtcDateTime,
            }).ToList(),
        }, WireJson.Info<GraphReceivedAppRequests>());
    }

    // Removes a request the player has received, named by its id as listed ("request_recipient").
    private async Task<IResult> DismissAppRequestAsync(HttpContext http, string id)
    {
        var account = await AuthenticateAsync(http);
        if (account is null)
            return InvalidToken();
        // For account 42 the id "17_42" dismisses request 17. An id with another recipient,
        // another shape or no stored request gets the same 404, so the answer does not tell
        // whether someone else's request exists.
        var parts = id.Split('_');
        if (parts.Length == 2 && parts[1] == account.Id && IsAccountId(parts[0]) &&
            await identity.DismissAppRequestAsync(account.Id, parts[0], http.RequestAborted))
            return Results.Json(new GraphSuccess(), WireJson.Info<GraphSuccess>());
        return GraphReplies.Error(404, "(#100) There is no such request.", 100, "GraphMethodException", GraphFriendErrors.NoSuchRequest);
    }

    /// <summary>
    /// Empty pieces are dropped, so "17, 42,,5" gives three ids. A missing message becomes an empty
    /// string, which the handler refuses, while missing data and title stay null and count as not
    /// given.
    /// </summary>
    private static GraphAppRequest AppRequestFromForm(IFormCollection form) => new()
    {
        Message = form["message"].ToString(),
        To = form["to"].ToString().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList(),
        Data = form.TryGetValue("data", out var data) ? data.ToString() : null,
        Title = form.TryGetValue("title", out var title) ? title.ToString() : null,
    };

    /// <summary>
    /// Null means that no account was found for the token; callers must answer InvalidToken then
    /// and go no further.
    /// </summary>
    private Task<IdentityAccountRow?> AuthenticateAsync(HttpContext http) =>
        identity.FindByTokenAsync(Token(http), http.RequestAborted);
}
