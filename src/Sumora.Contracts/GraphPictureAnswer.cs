/*
 * Wraps the picture's data under "data", as the friend list does.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record GraphPictureAnswer
{
    [JsonPropertyName("data")] public GraphPictureData Data { get; init; } = new();
}
