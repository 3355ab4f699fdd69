using System.Text.Json.Serialization;

namespace Sumora.Contracts;

// The player's friend requests: those received and those sent, each newest first.
public sealed record GraphFriendRequests
{
    [JsonPropertyName("received")] public List<GraphFriendRequest> Received { get; init; } = [];
    [JsonPropertyName("sent")] public List<GraphFriendRequest> Sent { get; init; } = [];
}
