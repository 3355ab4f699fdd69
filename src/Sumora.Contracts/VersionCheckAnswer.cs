/*
 * Wraps the version data under the key "Sumora".
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record VersionCheckAnswer
{
    [JsonPropertyName("Sumora")] public VersionData Sumora { get; init; } = new();
}
