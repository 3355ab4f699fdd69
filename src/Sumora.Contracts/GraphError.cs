/*
 * Describes a Graph error, typed OAuthException unless set otherwise. ErrorSubcode can hold a
 * GraphFriendErrors value, which the game acts on instead of the message.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record GraphError
{
    [JsonPropertyName("message")] public string Message { get; init; } = "";
    [JsonPropertyName("type")] public string Type { get; init; } = "OAuthException";
    [JsonPropertyName("code")] public int Code { get; init; }
    [JsonPropertyName("error_subcode")] public int? ErrorSubcode { get; init; }
    [JsonPropertyName("fbtrace_id")] public string TraceId { get; init; } = "";
}
