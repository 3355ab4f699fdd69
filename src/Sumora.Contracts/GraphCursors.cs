/*
 * Holds the cursors around a page; a null one is omitted.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record GraphCursors
{
    [JsonPropertyName("before")] public string? Before { get; init; }
    [JsonPropertyName("after")] public string? After { get; init; }
}
