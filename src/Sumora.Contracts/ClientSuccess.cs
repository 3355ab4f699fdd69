/*
 * Wraps a successful result in "data"; code and status default to 200 and OK.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record ClientSuccess<T>
{
    [JsonPropertyName("code")] public int Code { get; init; } = 200;
    [JsonPropertyName("status")] public string Status { get; init; } = "OK";
    [JsonPropertyName("data")] public T? Data { get; init; }
}
