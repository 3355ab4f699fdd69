using System.Text.Json.Serialization;

namespace Sumora.Contracts;

// One request as its recipient sees it; the id is the request's id and the recipient's joined by "_".
public sealed record GraphReceivedAppRequest
{
    [JsonPropertyName("id")] public string Id { get; init; } = "";
    [JsonPropertyName("from")] public GraphFriend From { get; init; } = new();
    [JsonPropertyName("message")] public string Message { get; init; } = "";
    [JsonPropertyName("data")] public string? Data { get; init; }
    [JsonPropertyName("created_time")] public DateTime CreatedTime { get; init; }
}
