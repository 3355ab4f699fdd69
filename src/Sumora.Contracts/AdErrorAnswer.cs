/*
 * Wraps an AdError under "error", so the JSON root is an object.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record AdErrorAnswer
{
    [JsonPropertyName("error")] public AdError Error { get; init; } = new();
}
