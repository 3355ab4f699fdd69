using System.Text.Json.Serialization;

namespace Sumora.Contracts;

// The answer of an action that has nothing else to say.
public sealed record GraphSuccess
{
    [JsonPropertyName("success")] public bool Success { get; init; } = true;
}
