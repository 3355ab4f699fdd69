/*
 * Selects which profile details a caller wants to see; a flag missing from the request reads as
 * false. Only the avatar URL, creation time, display name and last login flags have a matching
 * member in PlayerProfileModel.
 */
namespace Sumora.Contracts;

public sealed record PlayerProfileViewConstraints
{
    public bool ShowAvatarUrl { get; init; }
    public bool ShowBannedUntil { get; init; }
    public bool ShowCampaignAttributions { get; init; }
    public bool ShowContactEmailAddresses { get; init; }
    public bool ShowCreated { get; init; }
    public bool ShowDisplayName { get; init; }
    public bool ShowLastLogin { get; init; }
    public bool ShowLinkedAccounts { get; init; }
    public bool ShowLocations { get; init; }
    public bool ShowMemberships { get; init; }
    public bool ShowOrigination { get; init; }
    public bool ShowPushNotificationRegistrations { get; init; }
    public bool ShowStatistics { get; init; }
    public bool ShowTags { get; init; }
    public bool ShowTotalValueToDateInUsd { get; init; }
    public bool ShowValuesToDate { get; init; }
}
