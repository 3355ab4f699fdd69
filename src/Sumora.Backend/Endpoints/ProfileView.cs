/*
 * Decides which profile fields a caller gets. Check comes first and turns a request for an
 * unsupported field into an error; Build then fills the model and leaves null whatever was not
 * asked for. Build does not repeat the check, so a caller that skips Check would drop unsupported
 * requests silently.
 */
using Sumora.Backend.Protocol;
using Sumora.Backend.Storage;
using Sumora.Contracts;

namespace Sumora.Backend.Endpoints;

// What one player may see of another: id, title, and, when asked, display name, avatar,
// creation and last login. Asking for anything else (e-mail addresses, linked accounts,
// locations ...) is refused rather than quietly answered.
internal static class ProfileView
{
    /// <summary>
    /// Gives null when the constraints can be met, so callers return only a non-null result. A new
    /// constraint that cannot be served has to be added to this table, or it is ignored without an
    /// error.
    /// </summary>
    public static ClientError? Check(PlayerProfileViewConstraints? constraints)
    {
        if (constraints is null)
            return null;
        (bool Asked, string Name)[] refused =
        [
            (constraints.ShowBannedUntil, nameof(constraints.ShowBannedUntil)),
            (constraints.ShowCampaignAttributions, nameof(constraints.ShowCampaignAttributions)),
            (constraints.ShowContactEmailAddresses, nameof(constraints.ShowContactEmailAddresses)),
            (constraints.ShowLinkedAccounts, nameof(constraints.ShowLinkedAccounts)),
            (constraints.ShowLocations, nameof(constraints.ShowLocations)),
            (constraints.ShowMemberships, nameof(constraints.ShowMemberships)),
            (constraints.ShowOrigination, nameof(constraints.ShowOrigination)),
            (constraints.ShowPushNotificationRegistrations, nameof(constraints.ShowPushNotificationRegistrations)),
            (constraints.ShowStatistics, nameof(constraints.ShowStatistics)),
            (constraints.ShowTags, nameof(constraints.ShowTags)),
            (constraints.ShowTotalValueToDateInUsd, nameof(constraints.ShowTotalValueToDateInUsd)),
            (constraints.ShowValuesToDate, nameof(constraints.ShowValuesToDate)),
        ];
        // Stops at the first match in table order: with ShowLocations and ShowTags both set, the
        // error names only ShowLocations.
        foreach (var (asked, name) in refused)
            if (asked)
                return ClientError.ConstraintNotAllowed(name);
        return null;
    }

    // Without constraints only the display name is shown.
    public static PlayerProfileModel Build(string playerId, string titleId, string? displayName, string? avatarUrl,
        DateTimeOffset? created, DateTimeOffset? lastLogin, PlayerProfileViewConstraints? constraints)
    {
        // The name is the one field shown by default. Once constraints are sent, their
        // ShowDisplayName decides, so false hides it. The other optional fields need an explicit
        // true.
        var showName = constraints?.ShowDisplayName ?? true;
        return new PlayerProfileModel
        {
            PlayerId = playerId,
            TitleId = titleId,
            DisplayName = showName ? displayName : null,
            AvatarUrl = constraints?.ShowAvatarUrl == true ? avatarUrl : null,
            Created = constraints?.ShowCreated == true ? created?.UtcDateTime : null,
            LastLogin = constraints?.ShowLastLogin == true ? lastLogin?.UtcDateTime : null,
        };
    }

    /// <summary>
    /// For callers that hold the full player row, and so can also show creation and last login.
    /// </summary>
    public static PlayerProfileModel Build(PlayerRow row, PlayerProfileViewConstraints? constraints) =>
        Build(row.Id, row.TitleId, row.DisplayName, row.AvatarUrl, row.Created, row.LastLogin, constraints);
}
