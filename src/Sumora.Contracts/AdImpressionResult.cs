/*
 * Tells when an ad was shown and, if RewardAvailableAt is not null, when its reward can be had.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record AdImpressionResult
{
    [JsonPropertyName("adId")] public string AdId { get; init; } = "";
    [JsonPropertyName("shownAt")] public DateTime ShownAt { get; init; }
    [JsonPropertyName("rewardAvailableAt")] public DateTime? RewardAvailableAt { get; init; }
}
