using System.Text.Json.Serialization;

namespace Sumora.Contracts;

// Whom a friend request went to; "friends" when that player had already asked the sender, so
// the two are friends now.
public sealed record GraphFriendRequestResult
{
    [JsonPropertyName("to")] public GraphFriend To { get; init; } = new();
    [JsonPropertyName("friends")] public bool Friends { get; init; }
}
