/*
 * Serves login and the profile calls of the client protocol. Map registers the handlers with
 * ClientProtocol, login as anonymous and the rest as authenticated, so those receive the caller's
 * player id as an argument. Login goes from access token to identity account, from there to a
 * player and then to a session, and stops with an error at the first step that yields nothing. The
 * other handlers check their input before they read or write through AccountStore. Each handler
 * returns either its result or a ClientError, and both convert to ClientOutcome.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sumora.Backend.Protocol;
using Sumora.Backend.Security;
using Sumora.Backend.Storage;
using Sumora.Contracts;

namespace Sumora.Backend.Endpoints;

// Player accounts: login through the identity provider, and the profile a player keeps.
internal sealed class AccountEndpoints(ClientProtocol protocol, AccountStore accounts, IdentityStore identity,
    SessionStore sessions, StatisticStore statistics, BackendOptions options, ILogger<AccountEndpoints> log)
{
    // 25 characters of four UTF-8 bytes each.
    private const int MaxDisplayNameBytes = 100;

    /// <summary>
    /// Primary constructor parameters are not members, so the static Map could not reach protocol
    /// through the instance without this property.
    /// </summary>
    private ClientProtocol Protocol { get; } = protocol;

    public static void Map(WebApplication app)
    {
        // The handlers are bound to this one instance, which then serves all requests to these
        // routes; it must hold no state of a single request.
        var e = app.Services.GetRequiredService<AccountEndpoints>();
        e.Protocol.MapAnonymous<LoginWithFacebookRequest, LoginResult>(app, "LoginWithFacebook", e.LoginWithFacebook);
        e.Protocol.MapAuthenticated<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(app, "UpdateUserTitleDisplayName", e.UpdateDisplayName);
        e.Protocol.MapAuthenticated<AddOrUpdateContactEmailRequest, EmptyResult>(app, "AddOrUpdateContactEmail", e.UpdateContactEmail);
        e.Protocol.MapAuthenticated<UpdateAvatarUrlRequest, EmptyResult>(app, "UpdateAvatarUrl", e.UpdateAvatarUrl);
        e.Protocol.MapAuthenticated<GetPlayerProfileRequest, GetPlayerProfileResult>(app, "GetPlayerProfile", e.GetPlayerProfile);
    }

    private async Task<ClientOutcome<LoginResult>> LoginWithFacebook(LoginWithFacebookRequest request, CancellationToken ct)
    {
        // A missing or empty TitleId is accepted; one that is given must match the configured
        // title, ignoring case.
        if (request.TitleId is { Length: > 0 } title && !string.Equals(title, options.TitleId, StringComparison.OrdinalIgnoreCase))
            return ClientError.InvalidParams(nameof(request.TitleId), "This backend serves another title.");
        if (string.IsNullOrEmpty(request.AccessToken))
            return ClientError.InvalidParams(nameof(request.AccessToken), "The AccessToken field is required.");
        var info = request.InfoRequestParameters;
        // Checked before the login steps, so that a request with bad constraints creates neither a
        // player nor a session.
        if (ProfileView.Check(info?.ProfileConstraints) is { } constraintError)
            return constraintError;

        var account = await identity.FindByTokenAsync(request.AccessToken, ct);
        if (account is null)
        {
            log.LogInformation("LoginWithFacebook: refused, the access token is unknown or expired");
            return ClientError.InvalidFacebookToken();
        }

        // CreateAccount is nullable, and leaving it out counts as false. The row in before
        // supplies LastLoginTime further down, so that value is null when there is no such row.
        var (before, playerId, created) = await accounts.LoginAsync(account.Id, request.CreateAccount == true, ct);
        // Must come before the session is created, which needs a player id.
        if (playerId is null)
        {
            log.LogInformation("LoginWithFacebook: no player is bound to identity {Identity} and none was to be created", account.Id);
            return ClientError.AccountNotFound();
        }
        var (ticket, expires) = await sessions.CreateAsync(playerId, ct);
        log.LogInformation("Player {Player} logged in (new account: {Created})", playerId, created);

        // Each part is filled only if the request asked for it. A newly created player gets no
        // profile even when asked, and the && chain then skips the account lookup; statistics are
        // read for new players too.
        var payload = new GetPlayerCombinedInfoResultPayload
        {
            PlayerProfile = info?.GetPlayerProfile == true && !created && await accounts.FindAsync(playerId, ct) is { } row
                ? ProfileView.Build(row, info.ProfileConstraints)
                : null,
            PlayerStatistics = info?.GetPlayerStatistics == true
                ? await statistics.ReadAsync(playerId, StatisticNames.All.Select(n => (n, (int?)null)), ct)
                : null,
        };
        // The entity token is given the same expiry as the session ticket, taken from the one
        // CreateAsync call.
        return new LoginResult
        {
            PlayFabId = playerId,
            SessionTicket = ticket,
            NewlyCreated = created,
            LastLoginTime = before?.LastLogin?.UtcDateTime,
            SettingsForUser = new UserSettings { NeedsAttribution = false, GatherDeviceInfo = true, GatherFocusInfo = true },
            EntityToken = new EntityTokenResponse
            {
                Entity = new EntityKey { Id = playerId, Type = "title_player_account" },
                EntityToken = Secrets.NewToken(),
                TokenExpiration = expires.UtcDateTime,
            },
            InfoResultPayload = payload,
        };
    }

    private async Task<ClientOutcome<UpdateUserTitleDisplayNameResult>> UpdateDisplayName(string playerId,
        UpdateUserTitleDisplayNameRequest request, CancellationToken ct)
    {
        var name = request.DisplayName;
        // Null is refused here because the rule check below works on a real string; both answers
        // name the same field.
        if (name is null)
            return ClientError.InvalidParams(nameof(request.DisplayName), "DisplayName must be between 3 and 25 characters.");
        // Both limits apply, characters and UTF-8 bytes. The name is then stored and returned
        // exactly as sent, without trimming.
        if (InputRules.NameProblem(name, 3, 25, MaxDisplayNameBytes) is { } problem)
            return ClientError.InvalidParams(nameof(request.DisplayName), "DisplayName " + problem + ".");
        await accounts.SetDisplayNameAsync(playerId, name, ct);
        return new UpdateUserTitleDisplayNameResult { DisplayName = name };
    }

    private async Task<ClientOutcome<EmptyResult>> UpdateContactEmail(string playerId, AddOrUpdateContactEmailRequest request,
        CancellationToken ct)
    {
        // The check has to refuse null, because the address is dereferenced below without another
        // test. Spaces around the address are trimmed only when it is stored.
        if (!InputRules.IsEmailAddress(request.EmailAddress))
            return ClientError.InvalidParams(nameof(request.EmailAddress), "EmailAddress must be a valid e-mail address.");
        await accounts.SetContactEmailAsync(playerId, request.EmailAddress!.Trim(), ct);
        return new EmptyResult();
    }

    private async Task<ClientOutcome<EmptyResult>> UpdateAvatarUrl(string playerId, UpdateAvatarUrlRequest request,
        CancellationToken ct)
    {
        var url = request.ImageUrl;
        // A null or empty address passes the check and is stored as null, which clears the avatar.
        if (!string.IsNullOrEmpty(url) && !InputRules.IsWebAddress(url))
            return ClientError.InvalidParams(nameof(request.ImageUrl), "ImageUrl must be an http or https address.");
        await accounts.SetAvatarUrlAsync(playerId, string.IsNullOrEmpty(url) ? null : url, ct);
        return new EmptyResult();
    }

    private async Task<ClientOutcome<GetPlayerProfileResult>> GetPlayerProfile(string playerId, GetPlayerProfileRequest request,
        CancellationToken ct)
    {
        if (ProfileView.Check(request.ProfileConstraints) is { } constraintError)
            return constraintError;
        // Without an id the caller reads their own profile; with one, the profile of that player,
        // under the same constraint check.
        var target = string.IsNullOrEmpty(request.PlayFabId) ? playerId : request.PlayFabId;
        return await accounts.FindAsync(target, ct) is { } row
            ? new GetPlayerProfileResult { PlayerProfile = ProfileView.Build(row, request.ProfileConstraints) }
            : ClientError.AccountNotFound();
    }
}
