namespace Sumora.Backend.Ads;

// Whom a loaded ad is counted against: the player whose session ticket came with the call, or
// else the address it came from.
internal readonly record struct AdOwner(string Key, bool IsPlayer)
{
    public static AdOwner Player(string playerId) => new("player:" + playerId, true);
    public static AdOwner Address(string? address) => new("address:" + (address ?? "unknown"), false);
}
