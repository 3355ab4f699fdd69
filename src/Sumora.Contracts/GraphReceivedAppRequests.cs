/*
 * Lists received app requests under "data"; without any, the list is empty.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record GraphReceivedAppRequests
{
    [JsonPropertyName("data")] public List<GraphReceivedAppRequest> Data { get; init; } = [];
}
