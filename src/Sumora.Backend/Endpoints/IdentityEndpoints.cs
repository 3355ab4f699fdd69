using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sumora.Backend.Pictures;
using Sumora.Backend.Security;
using Sumora.Backend.Storage;
using Sumora.Contracts;

namespace Sumora.Backend.Endpoints;

// The local social identity provider under /graph: log in (creating the account on first use)
// for an access token, then the profile, the friends and the profile picture, in the shape of
// the social network's graph interface. The token is taken from "Authorization: Bearer" or,
// as the real interface also allows, from the access_token query parameter.
internal sealed class IdentityEndpoints(IdentityStore identity, BackendOptions options, ILogger<IdentityEndpoints> log)
{
    public const string Prefix = "/graph";
    private const int MinPassword = 8;
    private const int MaxPassword = 256;
    private const int MaxName = 64;
    private const int MaxMessage = 200;
    private const int MaxRecipients = 50;
    private const int MaxData = 1000;
    private const int MaxTitle = 50;
    private const int MaxListedRequests = 100;
    private static readonly string[] KnownFields = ["id", "name", "email"];

    public static void Map(WebApplication app)
    {
        var e = app.Services.GetRequiredService<IdentityEndpoints>();
        app.MapPost(Prefix + "/oauth/access_token", (Delegate)((HttpContext http) => e.AccessTokenAsync(http)));
        app.MapGet(Prefix + "/me", e.Me);
        app.MapGet(Prefix + "/me/friends", e.Friends);
        app.MapPost(Prefix + "/me/apprequests", (Delegate)((HttpContext http) => e.SendAppRequestAsync(http)));
        app.MapGet(Prefix + "/me/apprequests", e.AppRequests);
        app.MapGet(Prefix + "/{id}/picture", e.Picture);
        app.MapGet(Prefix + "/{id}/picture/image", e.PictureImage);
    }

    private async Task<IResult> AccessTokenAsync(HttpContext http)
    {
        GraphAccessTokenRequest? request;
        try
        {
            request = http.Request.HasFormContentType
                ? FromForm(await http.Request.ReadFormAsync(http.RequestAborted))
                : await JsonSerializer.DeserializeAsync<GraphAccessTokenRequest>(http.Request.Body, WireJson.Options, http.RequestAborted);
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException or InvalidDataException)
        {
            log.LogInformation("Identity login: unreadable request ({Problem})", e.GetType().Name);
            return Error(400, "The request must carry email and password as a form or a JSON object.", 100);
        }
        if (request is null || !InputRules.IsEmailAddress(request.Email))
            return Error(400, "(#100) email must be a valid e-mail address.", 100);
        if (request.Password is not { Length: >= MinPassword and <= MaxPassword })
            return Error(400, $"(#100) password must be {MinPassword} to {MaxPassword} characters.", 100);

        var account = identity.FindByEmail(request.Email!);
        var created = false;
        if (account is null)
        {
            var name = request.Name?.Trim();
            if (string.IsNullOrEmpty(name) || InputRules.TextLength(name) > MaxName || InputRules.HasControlCharacters(name))
                return Error(400, $"(#100) name (1 to {MaxName} characters) is required to create an account.", 100);
            (account, created) = await identity.CreateAsync(name, request.Email!, request.Password, http.RequestAborted);
        }
        if (!created && !Secrets.VerifyPassword(request.Password, account.PasswordHash, account.PasswordSalt, account.PasswordIterations))
        {
            log.LogInformation("Identity login refused for account {Account}: wrong password", account.Id);
            return Error(400, "Invalid e-mail address or password.", 190);
        }
        var (token, expires) = await identity.IssueTokenAsync(account.Id, http.RequestAborted);
        log.LogInformation("Identity account {Account} logged in (new: {Created})", account.Id, created);
        return Results.Json(new GraphAccessTokenResult
        {
            AccessToken = token,
            ExpiresIn = (long)(expires - options.Clock.GetUtcNow()).TotalSeconds,
            UserId = account.Id,
            Created = created,
        }, WireJson.Options);
    }

    private IResult Me(HttpContext http)
    {
        var account = Authenticate(http);
        if (account is null)
            return InvalidToken();
        var asked = http.Request.Query["fields"].ToString();
        var fields = string.IsNullOrWhiteSpace(asked)
            ? ["id", "name"]
            : asked.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var answer = new Dictionary<string, string>();
        foreach (var field in fields)
        {
            switch (field)
            {
                case "id": answer["id"] = account.Id; break;
                case "name": answer["name"] = account.Name; break;
                case "email": answer["email"] = account.Email; break;
                default:
                    return Error(400, $"(#100) Tried accessing nonexisting field ({Clip(field)}) on node type (User)", 100);
            }
        }
        return Results.Json(answer, WireJson.Options);
    }

    private IResult Friends(HttpContext http)
    {
        var account = Authenticate(http);
        if (account is null)
            return InvalidToken();
        var limit = 25;
        if (http.Request.Query.TryGetValue("limit", out var limitText) &&
            (!int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1))
            return Error(400, "(#100) limit must be a positive number.", 100);
        limit = Math.Min(limit, 100);
        var after = http.Request.Query["after"].ToString();
        var (page, total) = identity.Friends(account.Id, string.IsNullOrEmpty(after) ? null : after, limit);
        return Results.Json(new GraphFriendsAnswer
        {
            Data = page.Select(f => new GraphFriend { Id = f.Id, Name = f.Name }).ToList(),
            Paging = page.Count == 0 ? null : new GraphPaging
            {
                Cursors = new GraphCursors { Before = page[0].Id, After = page[^1].Id },
                Next = page.Count == limit ? $"{Prefix}/me/friends?limit={limit}&after={page[^1].Id}" : null,
            },
            Summary = new GraphFriendsSummary { TotalCount = total },
        }, WireJson.Options);
    }

    // An app request (an invitation from the app-request dialog) to some of the sender's friends,
    // kept for each recipient. JSON {message, to: [ids], data?, title?} or a form with "to" as ids
    // joined by commas.
    private async Task<IResult> SendAppRequestAsync(HttpContext http)
    {
        var account = Authenticate(http);
        if (account is null)
            return InvalidToken();
        GraphAppRequest? request;
        try
        {
            request = http.Request.HasFormContentType
                ? AppRequestFromForm(await http.Request.ReadFormAsync(http.RequestAborted))
                : await JsonSerializer.DeserializeAsync<GraphAppRequest>(http.Request.Body, WireJson.Options, http.RequestAborted);
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException or InvalidDataException)
        {
            log.LogInformation("App request: unreadable request ({Problem})", e.GetType().Name);
            return Error(400, "The request must carry message and to as a form or a JSON object.", 100);
        }
        var message = request?.Message?.Trim();
        if (string.IsNullOrEmpty(message) || InputRules.TextLength(message) > MaxMessage || InputRules.HasControlCharacters(message))
            return Error(400, $"(#100) message must be 1 to {MaxMessage} characters.", 100);
        if (request!.Data is { Length: > MaxData } || request.Title is { Length: > MaxTitle })
            return Error(400, $"(#100) data must be at most {MaxData} and title at most {MaxTitle} characters.", 100);
        var to = (request.To ?? []).Select(id => id?.Trim() ?? "").Distinct().ToList();
        if (to.Count is 0 or > MaxRecipients || !to.All(IsAccountId))
            return Error(400, $"(#100) to must name 1 to {MaxRecipients} users.", 100);
        if (identity.NotFriends(account.Id, to).Count > 0)
            return Error(400, "(#100) Every recipient must be a friend of the sender.", 100);
        var id = await identity.SendAppRequestAsync(account.Id, to, message, request.Data, http.RequestAborted);
        log.LogInformation("Identity account {Account} sent app request {Request} to {Count} friend(s)", account.Id, id, to.Count);
        return Results.Json(new GraphAppRequestResult { Request = id, To = to }, WireJson.Options);
    }

    private IResult AppRequests(HttpContext http)
    {
        var account = Authenticate(http);
        if (account is null)
            return InvalidToken();
        var rows = identity.AppRequestsFor(account.Id, MaxListedRequests);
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
        }, WireJson.Options);
    }

    // The picture's address; a 302 to the image, or with redirect=false the JSON description.
    private IResult Picture(HttpContext http, string id)
    {
        var account = id == "me" ? Authenticate(http) : IsAccountId(id) ? identity.Find(id) : null;
        if (account is null)
            return id == "me" ? InvalidToken() : Error(404, "(#100) The user does not exist.", 100, type: "GraphMethodException");
        var size = PictureSize(http.Request.Query);
        var path = $"{Prefix}/{account.Id}/picture/image?size={size}";
        var redirect = http.Request.Query["redirect"].ToString();
        if (redirect is "false" or "0")
            return Results.Json(new GraphPictureAnswer
            {
                Data = new GraphPictureData
                {
                    Url = $"{http.Request.Scheme}://{http.Request.Host}{path}",
                    IsSilhouette = false,
                    Height = size,
                    Width = size,
                },
            }, WireJson.Options);
        return Results.Redirect(path);
    }

    private IResult PictureImage(HttpContext http, string id)
    {
        var account = IsAccountId(id) ? identity.Find(id) : null;
        if (account is null)
            return Error(404, "(#100) The user does not exist.", 100, type: "GraphMethodException");
        var size = int.TryParse(http.Request.Query["size"], NumberStyles.None, CultureInfo.InvariantCulture, out var asked)
            ? Math.Clamp(asked, InitialsPicture.MinSize, InitialsPicture.MaxSize)
            : 50;
        var png = InitialsPicture.Render(account.Id, account.Name, size);
        // The picture changes with the name; a client that holds this one is told so without it.
        var tag = "\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(png).AsSpan(0, 12)) + "\"";
        http.Response.Headers.CacheControl = "public, max-age=3600";
        http.Response.Headers.ETag = tag;
        if (http.Request.Headers.IfNoneMatch.SelectMany(v => (v ?? "").Split(',', StringSplitOptions.TrimEntries)).Any(v => v == tag || v == "*"))
            return Results.StatusCode(StatusCodes.Status304NotModified);
        return Results.Bytes(png, "image/png");
    }

    private IdentityAccountRow? Authenticate(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)
            ? header["Bearer ".Length..].Trim()
            : http.Request.Query["access_token"].ToString();
        return identity.FindByToken(token);
    }

    private static int PictureSize(IQueryCollection query)
    {
        var size = query["type"].ToString() switch
        {
            "normal" => 100,
            "large" => 200,
            _ => 50,
        };
        var height = int.TryParse(query["height"], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ? h : 0;
        var width = int.TryParse(query["width"], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ? w : 0;
        if (height > 0 || width > 0)
            size = Math.Max(height, width);
        return Math.Clamp(size, InitialsPicture.MinSize, InitialsPicture.MaxSize);
    }

    private static bool IsAccountId(string id) => id.Length is > 0 and <= 20 && id.All(char.IsAsciiDigit);

    private static GraphAccessTokenRequest FromForm(IFormCollection form) => new()
    {
        Name = form["name"].ToString(),
        Email = form["email"].ToString(),
        Password = form["password"].ToString(),
    };

    private static GraphAppRequest AppRequestFromForm(IFormCollection form) => new()
    {
        Message = form["message"].ToString(),
        To = form["to"].ToString().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList(),
        Data = form.TryGetValue("data", out var data) ? data.ToString() : null,
        Title = form.TryGetValue("title", out var title) ? title.ToString() : null,
    };

    private static IResult InvalidToken() =>
        Error(400, "Invalid OAuth access token - Cannot parse access token", 190);

    private static IResult Error(int status, string message, int code, string type = "OAuthException") =>
        Results.Json(new GraphErrorAnswer
        {
            Error = new GraphError { Message = message, Type = type, Code = code, TraceId = Secrets.NewId(8) },
        }, WireJson.Options, statusCode: status);

    private static string Clip(string text) => text.Length <= 32 ? text : text[..32];
}
