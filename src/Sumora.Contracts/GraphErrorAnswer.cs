/*
 * Wraps a GraphError under "error", so the JSON root is an object.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record GraphErrorAnswer
{
    [JsonPropertyName("error")] public GraphError Error { get; init; } = new();
}
