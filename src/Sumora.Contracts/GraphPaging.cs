/*
 * Links a page to its neighbours; Next is omitted when null, Cursors is not.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record GraphPaging
{
    [JsonPropertyName("cursors")] public GraphCursors Cursors { get; init; } = new();
    [JsonPropertyName("next")] public string? Next { get; init; }
}
