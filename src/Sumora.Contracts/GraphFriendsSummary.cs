/*
 * Carries the total friend count, separate from the page's own length.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record GraphFriendsSummary
{
    [JsonPropertyName("total_count")] public int TotalCount { get; init; }
}
