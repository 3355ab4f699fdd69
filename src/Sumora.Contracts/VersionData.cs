/*
 * Describes a version by number, title and new features, each an empty string unless set.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record VersionData
{
    [JsonPropertyName("version")] public string Version { get; init; } = "";
    [JsonPropertyName("title")] public string Title { get; init; } = "";
    [JsonPropertyName("newFeatures")] public string NewFeatures { get; init; } = "";
}
