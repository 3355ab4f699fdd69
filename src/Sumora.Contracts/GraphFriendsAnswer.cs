/*
 * Returns a page of friends with a summary. Paging is omitted when null, while the summary is
 * always written.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record GraphFriendsAnswer
{
    [JsonPropertyName("data")] public List<GraphFriend> Data { get; init; } = [];
    [JsonPropertyName("paging")] public GraphPaging? Paging { get; init; }
    [JsonPropertyName("summary")] public GraphFriendsSummary Summary { get; init; } = new();
}
