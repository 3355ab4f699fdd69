using System.Text.Json.Serialization;

namespace Sumora.Contracts;

// Filled false is a no-fill: the unit exists but has no ad to show now.
public sealed record AdLoadResult
{
    [JsonPropertyName("filled")] public bool Filled { get; init; }
    [JsonPropertyName("ad")] public HouseAd? Ad { get; init; }
}
