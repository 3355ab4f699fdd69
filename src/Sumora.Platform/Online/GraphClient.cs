using System.Text.Json;
using Microsoft.Extensions.Logging;
using Sumora.Contracts;
using Sumora.Platform.App;
using Sumora.Platform.Net;

namespace Sumora.Platform.Online;

/// <summary>
/// The subset of the social identity provider's graph interface the game uses, under
/// graphApiBaseUrl (ending in "/"): a login that gives an access token (the local provider's
/// e-mail and password form, the account made on first use), the profile "/me?fields=id,name,email",
/// the picture address, the friend list, and (GraphClient.Friends.cs) friend requests and app
/// requests received. The token travels in the Authorization header, never in an address, and is
/// held in memory only. Callbacks run on the main thread; failures are
/// <see cref="GraphFailure"/>s, never exceptions. One client per engine.
/// </summary>
public sealed partial class GraphClient
{
    public const int FriendPageSize = 100;
    public const int MaxFriendPages = 20;

    private readonly Engine _engine;
    private readonly ILogger _log;

    public GraphClient(Engine engine)
    {
        _engine = engine;
        _log = engine.Logging.CreateLogger(nameof(GraphClient));
    }

    public static GraphClient For(Engine engine) => engine.Services.Get(static e => new GraphClient(e));

    public string? AccessToken { get; private set; }
    public string? UserId { get; private set; }
    public bool IsLoggedIn => AccessToken != null;

    public void LogOut()
    {
        AccessToken = null;
        UserId = null;
    }

    /// <summary>Goes on with a token kept from an earlier login.</summary>
    public void UseToken(string accessToken, string userId)
    {
        AccessToken = accessToken;
        UserId = userId;
    }

    /// <summary>The address of a user's square 300 x 300 picture.</summary>
    public string PictureUrl(string userId) =>
        BaseUrl() + Uri.EscapeDataString(userId) + "/picture?type=square&height=300&width=300";

    /// <summary>Logs in to the local provider; <paramref name="name"/> is needed only when the account is new.</summary>
    public void LogIn(string email, string password, string? name, Action<GraphAccessTokenResult>? onSuccess, Action<GraphFailure>? onError)
    {
        if (!TryBase(onError, out var root)) return;
        var body = JsonSerializer.Serialize(new GraphAccessTokenRequest { Email = email, Password = password, Name = name }, WireJson.Info<GraphAccessTokenRequest>());
        _engine.Http.Post(root + "oauth/access_token", body, maxBodyBytes: BodyLimits.IdentityAnswer).OnComplete(r =>
        {
            var result = Read<GraphAccessTokenResult>(r, out var failure);
            if (result == null || result.AccessToken.Length == 0) { Fail(onError, failure ?? Malformed("The login answer carries no token.")); return; }
            AccessToken = result.AccessToken;
            UserId = result.UserId;
            _log.LogInformation("Identity login as account {Account} (new: {Created}).", result.UserId, result.Created);
            onSuccess?.Invoke(result);
        });
    }

    /// <summary>
    /// A GET of the graph (such as "me?fields=id,name") for the logged-in user: the answer's fields
    /// that are texts, each cut to a name's length; an answer that is not a JSON object is a failure.
    /// </summary>
    public void Get(string pathAndQuery, Action<IReadOnlyDictionary<string, string>>? onSuccess, Action<GraphFailure>? onError)
    {
        if (!TryBase(onError, out var root) || !TryToken(onError, out var headers)) return;
        _engine.Http.Get(root + pathAndQuery.TrimStart('/'), headers, maxBodyBytes: BodyLimits.IdentityAnswer).OnComplete(r =>
        {
            var fields = Read<Dictionary<string, JsonElement>>(r, out var failure);
            if (fields == null) { Fail(onError, failure!); return; }
            var texts = new Dictionary<string, string>();
            foreach (var (name, value) in fields)
                if (value.ValueKind == JsonValueKind.String) texts[name] = TextBound.Cut(value.GetString(), TextBound.Name);
            onSuccess?.Invoke(texts);
        });
    }

    /// <summary>Sends an app request from the logged-in user to some of their friends.</summary>
    public void SendAppRequest(GraphAppRequest request, Action<GraphAppRequestResult>? onSuccess, Action<GraphFailure>? onError)
    {
        if (!TryBase(onError, out var root) || !TryToken(onError, out var headers)) return;
        var body = JsonSerializer.Serialize(request, WireJson.Info<GraphAppRequest>());
        _engine.Http.Post(root + "me/apprequests", body, headers, maxBodyBytes: BodyLimits.IdentityAnswer).OnComplete(r =>
        {
            var result = Read<GraphAppRequestResult>(r, out var failure);
            if (result == null || result.Request.Length == 0) { Fail(onError, failure ?? Malformed("The answer names no request.")); return; }
            onSuccess?.Invoke(result);
        });
    }

    /// <summary>"/me?fields=id,name,email" of the logged-in user.</summary>
    public void Me(Action<GraphUser>? onSuccess, Action<GraphFailure>? onError)
    {
        if (!TryBase(onError, out var root) || !TryToken(onError, out var headers)) return;
        _engine.Http.Get(root + "me?fields=id,name,email", headers, maxBodyBytes: BodyLimits.IdentityAnswer).OnComplete(r =>
        {
            var fields = Read<Dictionary<string, JsonElement>>(r, out var failure);
            if (fields == null) { Fail(onError, failure!); return; }
            var id = Text(fields, "id");
            if (string.IsNullOrEmpty(id)) { Fail(onError, Malformed("The profile carries no id.")); return; }
            var name = Text(fields, "name");
            onSuccess?.Invoke(new GraphUser(id, name == null ? null : TextBound.Cut(name, TextBound.Name), Text(fields, "email")));
        });
    }

    /// <summary>Every friend of the logged-in user, page after page.</summary>
    public void Friends(Action<IReadOnlyList<GraphFriend>>? onSuccess, Action<GraphFailure>? onError)
    {
        if (!TryBase(onError, out var root) || !TryToken(onError, out var headers)) return;
        var friends = new List<GraphFriend>();
        void Page(string? after, int page)
        {
            var url = root + "me/friends?limit=" + FriendPageSize + (after == null ? "" : "&after=" + Uri.EscapeDataString(after));
            _engine.Http.Get(url, headers, maxBodyBytes: BodyLimits.IdentityAnswer).OnComplete(r =>
            {
                var answer = Read<GraphFriendsAnswer>(r, out var failure);
                if (answer == null) { Fail(onError, failure!); return; }
                friends.AddRange(answer.Data.Select(f => f with { Name = TextBound.Cut(f.Name, TextBound.Name) }));
                if (answer.Paging?.Next != null && answer.Data.Count > 0 && page + 1 < MaxFriendPages)
                    Page(answer.Paging.Cursors.After, page + 1);
                else
                    onSuccess?.Invoke(friends);
            });
        }
        Page(null, 0);
    }

    private string BaseUrl()
    {
        var root = _engine.Settings.GetString(ServiceAddresses.GraphApiBaseUrl).Trim();
        return root.Length == 0 || root.EndsWith('/') ? root : root + "/";
    }

    private bool TryBase(Action<GraphFailure>? onError, out string root)
    {
        root = BaseUrl();
        if (root.Length > 0 && Uri.TryCreate(root, UriKind.Absolute, out _)) return true;
        FailLater(onError, new GraphFailure { Kind = ServiceFailureKind.NotConfigured, Message = "No connection yet: the identity provider's address is not known." });
        return false;
    }

    private bool TryToken(Action<GraphFailure>? onError, out Dictionary<string, string> headers)
    {
        headers = new Dictionary<string, string>();
        if (AccessToken == null)
        {
            FailLater(onError, new GraphFailure { Kind = ServiceFailureKind.NotLoggedIn, Message = "There is no access token." });
            return false;
        }
        headers["Authorization"] = "Bearer " + AccessToken;
        return true;
    }

    private static T? Read<T>(WebRequest r, out GraphFailure? failure) where T : class
    {
        failure = null;
        if (r.Result == WebResult.Success)
        {
            var value = Parse<T>(r.Text);
            if (value == null) failure = Malformed("The answer is not the expected JSON object.", (int)r.ResponseCode);
            return value;
        }
        if (r.Result == WebResult.ProtocolError)
        {
            var error = Parse<GraphErrorAnswer>(r.Text)?.Error;
            failure = error is { Message.Length: > 0 } or { Code: > 0 }
                ? new GraphFailure { Kind = ServiceFailureKind.ServiceError, HttpCode = (int)r.ResponseCode, Message = Redact.Emails(error.Message), Type = error.Type, Code = error.Code, Subcode = error.ErrorSubcode }
                : Malformed("The error answer carries no error object.", (int)r.ResponseCode);
            return null;
        }
        failure = r.Result == WebResult.DataProcessingError
            ? Malformed(r.Error, (int)r.ResponseCode)
            : new GraphFailure { Kind = ServiceFailureKind.NoConnection, HttpCode = (int)r.ResponseCode, Message = r.Error };
        return null;
    }

    private static T? Parse<T>(string text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonSerializer.Deserialize(text, WireJson.Info<T>()); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException) { return null; }
    }

    private static string? Text(Dictionary<string, JsonElement> fields, string name) =>
        fields.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static GraphFailure Malformed(string message, int code = 0) =>
        new() { Kind = ServiceFailureKind.MalformedAnswer, HttpCode = code, Message = message };

    private void Fail(Action<GraphFailure>? onError, GraphFailure failure)
    {
        _log.LogDebug("Identity provider call failed: {Failure}", failure);
        onError?.Invoke(failure);
    }

    private void FailLater(Action<GraphFailure>? onError, GraphFailure failure)
    {
        if (onError != null) _engine.Post(() => Fail(onError, failure));
    }
}
