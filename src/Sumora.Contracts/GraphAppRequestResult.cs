/*
 * Returns the id of a sent app request and the recipients' ids.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record GraphAppRequestResult
{
    [JsonPropertyName("request")] public string Request { get; init; } = "";
    [JsonPropertyName("to")] public List<string> To { get; init; } = [];
}
