using System.Text.Json.Serialization;

namespace Sumora.Contracts;

// A friend request waiting for an answer, as one of its two players sees it.
public sealed record GraphFriendRequest
{
    [JsonPropertyName("from")] public GraphFriend From { get; init; } = new();
    [JsonPropertyName("to")] public GraphFriend To { get; init; } = new();
    [JsonPropertyName("created_time")] public DateTime CreatedTime { get; init; }
}
