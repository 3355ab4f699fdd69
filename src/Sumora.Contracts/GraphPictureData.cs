/*
 * Describes a profile picture by URL and size. A false IsSilhouette and zero sizes are still
 * written, since only nulls are omitted.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record GraphPictureData
{
    [JsonPropertyName("url")] public string Url { get; init; } = "";
    [JsonPropertyName("is_silhouette")] public bool IsSilhouette { get; init; }
    [JsonPropertyName("height")] public int Height { get; init; }
    [JsonPropertyName("width")] public int Width { get; init; }
}
