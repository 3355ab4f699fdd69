using System.Text.Json.Serialization;

namespace Sumora.Contracts;

// One house ad as the overlay shows it. Colours are "#RRGGBB". A rewarded ad pays after
// DurationSeconds of showing; an interstitial may be closed after ClosableAfterSeconds.
public sealed record HouseAd
{
    [JsonPropertyName("id")] public string Id { get; init; } = "";
    [JsonPropertyName("unitId")] public string UnitId { get; init; } = "";
    [JsonPropertyName("format")] public string Format { get; init; } = "";
    [JsonPropertyName("title")] public string Title { get; init; } = "";
    [JsonPropertyName("text")] public string Text { get; init; } = "";
    [JsonPropertyName("background")] public string Background { get; init; } = "";
    [JsonPropertyName("foreground")] public string Foreground { get; init; } = "";
    [JsonPropertyName("accent")] public string Accent { get; init; } = "";
    [JsonPropertyName("durationSeconds")] public int DurationSeconds { get; init; }
    [JsonPropertyName("closableAfterSeconds")] public int ClosableAfterSeconds { get; init; }
    [JsonPropertyName("expiresAt")] public DateTime ExpiresAt { get; init; }
}
