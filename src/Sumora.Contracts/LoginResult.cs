/*
 * Answers a login with the session ticket, entity token and settings. The nested objects start
 * non-null, so a reader finds them even when nothing inside was filled in.
 */
namespace Sumora.Contracts;

public sealed record LoginResult
{
    public string PlayFabId { get; init; } = "";
    public string SessionTicket { get; init; } = "";
    public bool NewlyCreated { get; init; }
    public DateTime? LastLoginTime { get; init; }
    public UserSettings SettingsForUser { get; init; } = new();
    public EntityTokenResponse EntityToken { get; init; } = new();
    public GetPlayerCombinedInfoResultPayload InfoResultPayload { get; init; } = new();
}
