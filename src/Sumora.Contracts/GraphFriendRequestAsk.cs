using System.Text.Json.Serialization;

namespace Sumora.Contracts;

// A friend request to the player whose friend code or exact name "to" is.
public sealed record GraphFriendRequestAsk
{
    [JsonPropertyName("to")] public string? To { get; init; }
}
