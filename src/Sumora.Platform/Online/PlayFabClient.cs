/*
 * Every backend operation is a thin public method that passes its name and request to Call, which
 * checks the address and the login, writes the JSON and posts it. The answer goes to Finish, where
 * Read turns it into a result or an error and one callback is invoked. Calls that fail before
 * sending go through FailLater instead, which queues the error callback on the engine. A
 * successful LoginWithFacebook must come first, because it stores the session ticket that the
 * other operations send.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Sumora.Contracts;
using Sumora.Platform.Net;

namespace Sumora.Platform.Online;

/// <summary>
/// The player-backend client protocol over <see cref="Engine.Http"/>: POST {backendUrl}/Client/{Operation}
/// with a JSON body; every call but the login carries the session ticket in X-Authorization.
/// Answers {code, status, data} become the typed result, everything else a <see cref="PlayFabError"/>:
/// the backend's error report, no connection, a malformed answer, or a call that could not be sent
/// (no address yet, no login). Both callbacks run on the main thread, never inside the caller's own
/// call, and nothing is thrown into a frame. One client per engine, so the session is shared.
/// The ticket is held in memory only and never logged.
/// </summary>
public sealed class PlayFabClient
{
    public const string TitleIdSetting = "playFabTitleId";
    public const string DefaultTitleId = "SUMORA";

    /// <summary>
    /// Supplies the settings, the HTTP service and the queue that FailLater posts to.
    /// </summary>
    private readonly Engine _engine;
    private readonly ILogger _log;

    public PlayFabClient(Engine engine)
    {
        _engine = engine;
        _log = engine.Logging.CreateLogger(nameof(PlayFabClient));
    }

    /// <summary>The engine's client, made on first use.</summary>
    public static PlayFabClient For(Engine engine) => engine.Services.Get(static e => new PlayFabClient(e));

    /// <summary>
    /// Read from the settings on each access, so a changed setting applies to the next login
    /// without a new client.
    /// </summary>
    public string TitleId => _engine.Settings.GetString(TitleIdSetting, DefaultTitleId);
    public string? SessionTicket { get; private set; }
    public string? PlayFabId { get; private set; }
    /// <summary>
    /// True means only that a ticket is held here; whether the backend still accepts it shows when
    /// a call is answered.
    /// </summary>
    public bool HasSession => SessionTicket != null;

    /// <summary>Forgets the session, as at a log-out.</summary>
    public void ForgetSession()
    {
        // Only local state is cleared and the backend is not told. Authenticated calls made after
        // this fail with NotLoggedIn until a login succeeds again.
        SessionTicket = null;
        PlayFabId = null;
    }

    public void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onError)
    {
        // A title id set by the caller wins over the setting. The with expression makes a copy, so
        // the caller's request is left unchanged.
        request = request with { TitleId = request.TitleId ?? TitleId };
        // The wrapper stores the session before it invokes onSuccess, so that callback can make
        // authenticated calls at once. A failed login skips the wrapper and leaves any earlier
        // session as it was.
        Call<LoginWithFacebookRequest, LoginResult>("LoginWithFacebook", request, authenticated: false, result =>
        {
            SessionTicket = result.SessionTicket;
            PlayFabId = result.PlayFabId;
            onSuccess?.Invoke(result);
        }, onError);
    }

    /// <summary>
    /// Passes true for authenticated, as the operations below do: without a ticket nothing is sent
    /// and onError gets NotLoggedIn.
    /// </summary>
    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request,
        Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<PlayFabError>? onError) =>
        Call("UpdateUserTitleDisplayName", request, true, onSuccess, onError);

    public void AddOrUpdateContactEmail(AddOrUpdateContactEmailRequest request, Action<EmptyResult>? onSuccess, Action<PlayFabError>? onError) =>
        Call("AddOrUpdateContactEmail", request, true, onSuccess, onError);

    public void UpdateAvatarUrl(UpdateAvatarUrlRequest request, Action<EmptyResult>? onSuccess, Action<PlayFabError>? onError) =>
        Call("UpdateAvatarUrl", request, true, onSuccess, onError);

    public void GetPlayerProfile(GetPlayerProfileRequest request, Action<GetPlayerProfileResult>? onSuccess, Action<PlayFabError>? onError) =>
        Call("GetPlayerProfile", request, true, onSuccess, onError);

    /// <summary>
    /// onSuccess means that the backend answered with data; the result is handed over without a
    /// look at what it says about the script's own run.
    /// </summary>
    public void ExecuteCloudScript(ExecuteCloudScriptRequest request, Action<ExecuteCloudScriptResult>? onSuccess, Action<PlayFabError>? onError) =>
        Call("ExecuteCloudScript", request, true, onSuccess, onError);

    public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult>? onSuccess, Action<PlayFabError>? onError) =>
        Call("GetPlayerStatistics", request, true, onSuccess, onError);

    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request,
        Action<GetLeaderboardAroundPlayerResult>? onSuccess, Action<PlayFabError>? onError) =>
        Call("GetLeaderboardAroundPlayer", request, true, onSuccess, onError);

    /// <summary>
    /// Has its own request type but shares the result type of GetLeaderboardAroundPlayer, so a
    /// change to that type affects both.
    /// </summary>
    public void GetFriendLeaderboardAroundPlayer(GetFriendLeaderboardAroundPlayerRequest request,
        Action<GetLeaderboardAroundPlayerResult>? onSuccess, Action<PlayFabError>? onError) =>
        Call("GetFriendLeaderboardAroundPlayer", request, true, onSuccess, onError);

    /// <summary>
    /// The shared path of all operations. The checks run in a fixed order (address, ticket,
    /// serialization), so a call lacking both address and login reports NotConfigured. TResult must
    /// be a class because Read uses null to mean that there is no result.
    /// </summary>
    private void Call<TRequest, TResult>(string operation, TRequest request, bool authenticated,
        Action<TResult>? onSuccess, Action<PlayFabError>? onError) where TResult : class
    {
        // Looked up on every call, so an address that is set after start-up is used by the next
        // call.
        var baseUrl = _engine.Settings.GetString(ServiceAddresses.BackendUrl).Trim();
        if (baseUrl.Length == 0 || !Uri.TryCreate(baseUrl, UriKind.Absolute, out _))
        {
            FailLater(onError, new PlayFabError
            {
                Operation = operation,
                Kind = ServiceFailureKind.NotConfigured,
                ErrorMessage = baseUrl.Length == 0 ? "No connection yet: the backend's address is not known." : "The backend's address is not an address.",
            });
            return;
        }
        // One local copy serves both the null check and the header below.
        var ticket = SessionTicket;
        if (authenticated && ticket == null)
        {
            FailLater(onError, new PlayFabError
            {
                Operation = operation,
                Kind = ServiceFailureKind.NotLoggedIn,
                ErrorMessage = "The call needs a login to the backend.",
            });
            return;
        }

        string body;
        // A request that cannot be serialized becomes an error for onError instead of an exception
        // in the caller. Its kind, NotConfigured, makes PlayFabError.IsLocal true, which fits
        // since nothing was sent.
        try { body = JsonSerializer.Serialize(request, WireJson.Info<TRequest>()); }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            FailLater(onError, new PlayFabError { Operation = operation, Kind = ServiceFailureKind.NotConfigured, ErrorMessage = "The request cannot be written: " + e.Message });
            return;
        }
        var headers = new Dictionary<string, string>();
        if (authenticated) headers["X-Authorization"] = ticket!;
        // Trimming the slash lets a base ending in /api and one ending in /api/ both give
        // /api/Client/GetPlayerProfile.
        _engine.Http.Post(baseUrl.TrimEnd('/') + "/Client/" + operation, body, headers, maxBodyBytes: BodyLimits.BackendAnswer)
            .OnComplete(answer => Finish(operation, answer, onSuccess, onError));
    }

    private void Finish<TResult>(string operation, WebRequest answer, Action<TResult>? onSuccess, Action<PlayFabError>? onError) where TResult : class
    {
        // Read returns exactly one non-null half of the pair, which is why error can be used
        // without a check once result is null.
        var (result, error) = Read<TResult>(operation, answer.Result, (int)answer.ResponseCode, answer.Text, answer.Error);
        if (result != null)
        {
            onSuccess?.Invoke(result);
            return;
        }
        // Logged even when the caller passed no onError. The report is built by
        // GenerateErrorReport, which masks e-mail addresses.
        _log.LogDebug("{Report}", error!.GenerateErrorReport());
        onError?.Invoke(error!);
    }

    /// <summary>The typed result of an answer, or the error it stands for.</summary>
    internal static (TResult? Result, PlayFabError? Error) Read<TResult>(string operation, WebResult outcome, int code, string text, string transportError)
        where TResult : class
    {
        // The transport outcome decides how the body is read: as a success envelope, as an error
        // report, or not at all.
        switch (outcome)
        {
            case WebResult.Success:
                // A successful HTTP status is not enough: an envelope without data, or a body that
                // does not parse, counts as malformed.
                var ok = Parse<ClientSuccess<TResult>>(text);
                if (ok?.Data != null) return (ok.Data, null);
                return (null, Malformed(operation, code, "The answer is not a {code, status, data} envelope."));
            case WebResult.ProtocolError:
                var failure = Parse<ClientFailure>(text);
                // Either an error code or an error name is enough to count as a report; JSON with
                // neither is malformed. The report's own code takes precedence for HttpCode, so 0
                // in the body and 503 from the transport give 503.
                if (failure != null && (failure.ErrorCode != 0 || failure.Error.Length > 0))
                    return (null, new PlayFabError
                    {
                        Operation = operation,
                        Kind = ServiceFailureKind.ServiceError,
                        HttpCode = failure.Code != 0 ? failure.Code : code,
                        HttpStatus = failure.Status,
                        Error = failure.Error,
                        ErrorCode = failure.ErrorCode,
                        ErrorMessage = failure.ErrorMessage,
                        ErrorDetails = failure.ErrorDetails,
                    });
                return (null, Malformed(operation, code, "The error answer carries no error report."));
            case WebResult.DataProcessingError:
                return (null, Malformed(operation, code, transportError));
            // Every other outcome counts as no connection, with a fixed text when the transport
            // gives no reason.
            default:
                return (null, new PlayFabError
                {
                    Operation = operation,
                    Kind = ServiceFailureKind.NoConnection,
                    HttpCode = code,
                    ErrorMessage = transportError.Length > 0 ? transportError : "No answer.",
                });
        }
    }

    private static PlayFabError Malformed(string operation, int code, string message) =>
        new() { Operation = operation, Kind = ServiceFailureKind.MalformedAnswer, HttpCode = code, ErrorMessage = message };

    /// <summary>
    /// Null stands for blank text, a JSON null and a body that does not fit T alike; Read decides
    /// which error that becomes.
    /// </summary>
    private static T? Parse<T>(string text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonSerializer.Deserialize(text, WireJson.Info<T>()); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException) { return null; }
    }

    /// <summary>
    /// Reports a failure found before sending. The callback is posted rather than invoked, so it
    /// does not run inside the caller's own call.
    /// </summary>
    private void FailLater(Action<PlayFabError>? onError, PlayFabError error)
    {
        _log.LogDebug("{Report}", error.GenerateErrorReport());
        if (onError != null) _engine.Post(() => onError(error));
    }
}
