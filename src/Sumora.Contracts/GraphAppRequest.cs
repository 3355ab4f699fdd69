using System.Text.Json.Serialization;

namespace Sumora.Contracts;

// What the app-request dialog sends: a short message to some of the player's friends.
public sealed record GraphAppRequest
{
    [JsonPropertyName("message")] public string? Message { get; init; }
    [JsonPropertyName("to")] public List<string>? To { get; init; }
    [JsonPropertyName("data")] public string? Data { get; init; }
    [JsonPropertyName("title")] public string? Title { get; init; }
}
