/*
 * Describes an ad error by code and message; RetryAfterSeconds stays out of the JSON while it is
 * null.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record AdError
{
    [JsonPropertyName("code")] public string Code { get; init; } = "";
    [JsonPropertyName("message")] public string Message { get; init; } = "";
    [JsonPropertyName("retryAfterSeconds")] public double? RetryAfterSeconds { get; init; }
}
