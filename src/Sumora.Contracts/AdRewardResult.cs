/*
 * Answers a reward claim; Rewarded is written even when false, because the wire options omit only
 * nulls.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record AdRewardResult
{
    [JsonPropertyName("adId")] public string AdId { get; init; } = "";
    [JsonPropertyName("rewarded")] public bool Rewarded { get; init; }
    [JsonPropertyName("rewardedAt")] public DateTime RewardedAt { get; init; }
}
