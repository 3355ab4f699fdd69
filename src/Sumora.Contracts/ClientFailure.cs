/*
 * Carries a failed client call: Code with Status, and ErrorCode with its name and message.
 * ErrorDetails maps a key to several messages and is omitted when null.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record ClientFailure
{
    [JsonPropertyName("code")] public int Code { get; init; }
    [JsonPropertyName("status")] public string Status { get; init; } = "";
    [JsonPropertyName("error")] public string Error { get; init; } = "";
    [JsonPropertyName("errorCode")] public int ErrorCode { get; init; }
    [JsonPropertyName("errorMessage")] public string ErrorMessage { get; init; } = "";
    [JsonPropertyName("errorDetails")] public Dictionary<string, string[]>? ErrorDetails { get; init; }
}
