/*
 * Signs people in by e-mail address and password and serves the profile and picture of the
 * resulting account. A login passes the input checks, the sign-in limiter and the account lookup,
 * then hashes a new password or verifies a known one, and ends with a token from the store. Me and
 * the "me" form of Picture turn that token back into an account through AuthenticateAsync, while
 * numeric picture ids need no token. Picture only points to an image, which PictureImage then
 * draws. Map resolves one instance for all requests, so the unknown-account hash and its lock are
 * shared between concurrent logins.
 */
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
// for an access token, then the profile (with the player's own friend code) and the profile
// picture, in the shape of the social network's graph interface; friends and app requests have
// endpoints of their own. The token is taken from "Authorization: Bearer" or, as the real interface
// also allows, from the access_token query parameter.
internal sealed class IdentityEndpoints(IdentityStore identity, HandleStore handles, PasswordHasher hasher,
    SignInLimits limits, PublicAddress publicAddress, BackendOptions options, ILogger<IdentityEndpoints> log)
{
    public const string Prefix = "/graph";
    /// <summary>
    /// Password limits count UTF-16 units. MaxName counts text elements and MaxNameBytes UTF-8
    /// bytes, and a name must keep to both.
    /// </summary>
    private const int MinPassword = 8;
    private const int MaxPassword = 256;
    private const int MaxName = 64;
    private const int MaxNameBytes = 256;
    /// <summary>
    /// One text for a wrong password and for an unknown e-mail sent without a name, so the answer
    /// does not tell which of the two it was.
    /// </summary>
    public const string SignInRefused = "Wrong e-mail address or password (a new account also needs a name).";
    private readonly object unknownLock = new();
    /// <summary>
    /// Holds the task rather than its result, so logins that arrive while the hash is still being
    /// made await the same one. Read and written under unknownLock.
    /// </summary>
    private Task<(byte[] Hash, byte[] Salt, int Iterations)>? unknownAccount;

    public static void Map(WebApplication app)
    {
        var e = app.Services.GetRequiredService<IdentityEndpoints>();
        // The cast to Delegate matters: a handler that takes only HttpContext and returns a Task
        // also fits RequestDelegate, and that overload would drop the IResult without writing it.
        // Picture and PictureImage take an id as well, so they need no cast.
        app.MapPost(Prefix + "/oauth/access_token", (Delegate)((HttpContext http) => e.AccessTokenAsync(http))).RequireRateLimiting(RateLimits.SignIn);
        app.MapGet(Prefix + "/me", (Delegate)e.Me);
        app.MapGet(Prefix + "/{id}/picture", e.Picture);
        app.MapGet(Prefix + "/{id}/picture/image", e.PictureImage);
    }

    /// <summary>
    /// Each refusal returns before the next, costlier step, and only a wrong e-mail or password is
    /// counted by the limiter. A malformed request or a full hashing queue is not.
    /// </summary>
    private async Task<IResult> AccessTokenAsync(HttpContext http)
    {
        // A JSON body of just null is readable but gives a null request, which the e-mail check
        // below refuses.
        var (readable, request) = await GraphReplies.FormOrJsonAsync<GraphAccessTokenRequest>(http, FromForm, log, "Identity login");
        if (!readable)
            return Error(400, "The request must carry email and password as a form or a JSON object.", 100);
        if (request is null || !InputRules.IsEmailAddress(request.Email))
            return Error(400, "(#100) email must be a valid e-mail address.", 100);
        if (request.Password is not { Length: >= MinPassword and <= MaxPassword })
            return Error(400, $"(#100) password must be {MinPassword} to {MaxPassword} characters.", 100);
        // A name is checked whenever one is sent, so the answer does not depend on whether the
        // e-mail already has an account.
        var name = request.Name?.Trim();
        // A name of blanks only is empty after the trim and counts as no name: it is not refused,
        // but it cannot create an account either.
        if (!string.IsNullOrEmpty(name) && InputRules.NameProblem(name, 1, MaxName, MaxNameBytes) is { } nameProblem)
            return Error(400, $"(#100) name {nameProblem}.", 100);

        var accountKey = IdentityStore.EmailKey(request.Email!);
        // Connections without a remote address share the one key "unknown", and so share their
        // failure count under it.
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // Asked before the lookup and the hashing, so a login that has to wait costs neither.
        if (limits.Wait(accountKey, address) is { } wait)
        {
            log.LogInformation("Identity login refused: too many failed sign-ins for this account or address");
            return TooMany(http, wait, "(#17) Too many failed sign-ins. Try again later.", 17);
        }

        var account = await identity.FindByEmailAsync(request.Email!, http.RequestAborted);
        var created = false;
        // Only an unknown e-mail with a name creates an account. For a known e-mail the name sent
        // is ignored and the password decides.
        if (account is null && !string.IsNullOrEmpty(name))
        {
            // The hasher hands back null instead of a task when its queue is full, so null must be
            // tested before awaiting.
            if (hasher.HashAsync(request.Password, options.PasswordIterations) is not { } hashing)
                return Busy(http);
            var (hash, salt) = await hashing;
            (account, created) = await identity.CreateAsync(name, request.Email!, hash, salt, http.RequestAborted);
        }
        // Also reached after CreateAsync reports that it created nothing. The account it returned
        // then has to pass the password check like any existing one, so sending a name is no way
        // around the password.
        if (!created)
        {
            // An unknown e-mail costs the same work as a known one and gets the same answer.
            var (hash, salt, iterations) = account is null
                ? await UnknownAccountHashAsync()
                : (account.PasswordHash, account.PasswordSalt, account.PasswordIterations);
            if (hasher.VerifyAsync(request.Password, hash, salt, iterations) is not { } verifying)
                return Busy(http);
            // The verification is awaited before account is tested. In the other order an unknown
            // e-mail would be answered without waiting for the hash, and the response time would
            // give it away.
            if (!await verifying || account is null)
            {
                limits.Failed(accountKey, address);
                log.LogInformation("Identity login refused: wrong e-mail address or password");
                return Error(400, SignInRefused, 190);
            }
        }
        // The account cannot be null here: it was either just created or has passed the check
        // above.
        var (token, expires) = await identity.IssueTokenAsync(account!.Id, http.RequestAborted);
        log.LogInformation("Identity account {Account} logged in (new: {Created})", account.Id, created);
        // ExpiresIn is cut to whole seconds, so 3599.7 seconds left are reported as 3599 and the
        // client never counts on more time than there is.
        return Results.Json(new GraphAccessTokenResult
        {
            AccessToken = token,
            ExpiresIn = (long)(expires - options.Clock.GetUtcNow()).TotalSeconds,
            UserId = account.Id,
            Created = created,
        }, WireJson.Info<GraphAccessTokenResult>());
    }

    // The hash an unknown e-mail is checked against, made once, on the hashing threads.
    private Task<(byte[] Hash, byte[] Salt, int Iterations)> UnknownAccountHashAsync()
    {
        // The lock covers starting and storing the task, not waiting for it, so two first logins
        // at the same moment cannot start two hashes.
        lock (unknownLock)
            return unknownAccount ??= Make();

        async Task<(byte[], byte[], int)> Make()
        {
            // Hashes a fresh random token that is not kept, with the iteration count new accounts
            // get, so that checking against it costs what checking a new account costs.
            var hashing = hasher.HashAsync(Secrets.NewToken(), options.PasswordIterations);
            if (hashing is null)
            {
                lock (unknownLock)
                    unknownAccount = null;
                return (new byte[32], new byte[16], options.PasswordIterations);
            }
            var (hash, salt) = await hashing;
            return (hash, salt, options.PasswordIterations);
        }
    }

    /// <summary>
    /// Answers a null from the hasher, with a Retry-After of one second.
    /// </summary>
    private IResult Busy(HttpContext http)
    {
        log.LogWarning("Identity login refused: the password hashing queue is full");
        return TooMany(http, TimeSpan.FromSeconds(1), "(#4) The service is busy. Try again in a moment.", 4);
    }

    private async Task<IResult> Me(HttpContext http)
    {
        var account = await AuthenticateAsync(http);
        if (account is null)
            return InvalidToken();
        // Without fields, or with a blank value, the answer has id and name. Entries are trimmed
        // and empty ones dropped, so "id, ,email" asks for id and email. Names are case-sensitive.
        var asked = http.Request.Query["fields"].ToString();
        var fields = string.IsNullOrWhiteSpace(asked)
            ? ["id", "name"]
            : asked.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var answer = new Dictionary<string, string>();
        // A repeated field overwrites its own entry. A single unknown field refuses the whole
        // request, even when the others were valid.
        foreach (var field in fields)
        {
            switch (field)
            {
                case "id": answer["id"] = account.Id; break;
                case "name": answer["name"] = account.Name; break;
                case "email": answer["email"] = account.Email; break;
                case "friend_code":
                    // A player without a code gets an answer that lacks friend_code, not an error
                    // or a null value.
                    if (await handles.CodeAsync(account.Id, http.RequestAborted) is { } code)
                        answer["friend_code"] = code;
                    break;
                default:
                    return Error(400, $"(#100) Tried accessing nonexisting field ({Clip(field)}) on node type (User)", 100);
            }
        }
        return Results.Json(answer, WireJson.Info<Dictionary<string, string>>());
    }

    // The picture's address; a 302 to the image, or with redirect=false the JSON description.
    private async Task<IResult> Picture(HttpContext http, string id)
    {
        // Only "me" reads the token. Other ids must be 1 to 20 ASCII digits before the store is
        // asked, and anything else ends in the same 404 as an unknown account.
        var account = id == "me" ? await AuthenticateAsync(http) : IsAccountId(id) ? await identity.FindAsync(id, http.RequestAborted) : null;
        if (account is null)
            return id == "me" ? InvalidToken() : Error(404, "(#100) The user does not exist.", 100, type: "GraphMethodException");
        var size = PictureSize(http.Request.Query);
        // Built from account.Id, not from the id in the request, so an address obtained through
        // "me" works later without a token.
        var path = $"{Prefix}/{account.Id}/picture/image?size={size}";
        var redirect = http.Request.Query["redirect"].ToString();
        // The leading slash is trimmed because a rooted path would replace any path in the public
        // base address. A base path's last segment is kept only if the base ends in a slash.
        if (redirect is "false" or "0")
            return Results.Json(new GraphPictureAnswer
            {
                Data = new GraphPictureData
                {
                    Url = new Uri(publicAddress.Base, path.TrimStart('/')).ToString(),
                    IsSilhouette = false,
                    Height = size,
                    Width = size,
                },
            }, WireJson.Info<GraphPictureAnswer>());
        return Results.Redirect(path);
    }

    /// <summary>
    /// Takes no token and does not know "me", which fails the digit check and gets the 404.
    /// </summary>
    private async Task<IResult> PictureImage(HttpContext http, string id)
    {
        var account = IsAccountId(id) ? await identity.FindAsync(id, http.RequestAborted) : null;
        if (account is null)
            return Error(404, "(#100) The user does not exist.", 100, type: "GraphMethodException");
        // A size that is missing, signed, not a number or too large for an int gives 50. One that
        // parses is clamped to the range the renderer accepts.
        var size = int.TryParse(http.Request.Query["size"], NumberStyles.None, CultureInfo.InvariantCulture, out var asked)
            ? Math.Clamp(asked, InitialsPicture.MinSize, InitialsPicture.MaxSize)
            : 50;
        // Drawn before the tag is compared, since the tag is a hash of the image bytes: a 304
        // saves the transfer, not the drawing.
        var png = InitialsPicture.Render(account.Id, account.Name, size);
        // The picture changes with the name; a client that holds this one is told so without it.
        var tag = "\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(png).AsSpan(0, 12)) + "\"";
        // Set before the choice below, so a 304 carries the same caching headers as the full
        // image.
        http.Response.Headers.CacheControl = "public, max-age=3600";
        http.Response.Headers.ETag = tag;
        // The header may list several tags separated by commas, and "*" matches whatever the image
        // is.
        if (http.Request.Headers.IfNoneMatch.SelectMany(v => (v ?? "").Split(',', StringSplitOptions.TrimEntries)).Any(v => v == tag || v == "*"))
            return Results.StatusCode(StatusCodes.Status304NotModified);
        return Results.Bytes(png, "image/png");
    }

    /// <summary>
    /// Gives null when the store finds no account for the token; the callers answer that with
    /// InvalidToken.
    /// </summary>
    private Task<IdentityAccountRow?> AuthenticateAsync(HttpContext http) =>
        identity.FindByTokenAsync(GraphReplies.Token(http), http.RequestAborted);

    /// <summary>
    /// An explicit height or width wins over type, and the larger one sets the side of the square:
    /// type=large&amp;height=80&amp;width=120 asks for 120, not 200. A value that does not parse
    /// counts as 0, meaning not given.
    /// </summary>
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

    /// <summary>
    /// A field missing from the form becomes an empty string, which the login checks treat like a
    /// missing JSON value.
    /// </summary>
    private static GraphAccessTokenRequest FromForm(IFormCollection form) => new()
    {
        Name = form["name"].ToString(),
        Email = form["email"].ToString(),
        Password = form["password"].ToString(),
    };

    private static bool IsAccountId(string id) => GraphReplies.IsAccountId(id);

    private static IResult InvalidToken() => GraphReplies.InvalidToken();

    private static IResult TooMany(HttpContext http, TimeSpan wait, string message, int code) => GraphReplies.TooMany(http, wait, message, code);

    private static IResult Error(int status, string message, int code, string type = "OAuthException") =>
        GraphReplies.Error(status, message, code, type);

    /// <summary>
    /// Bounds how much of the caller's own text an error repeats: of a 40-character field name the
    /// first 32 come back.
    /// </summary>
    private static string Clip(string text) => text.Length <= 32 ? text : text[..32];
}
