/*
 * Wraps the profile, which starts as an empty model, not null.
 */
namespace Sumora.Contracts;

public sealed record GetPlayerProfileResult
{
    public PlayerProfileModel PlayerProfile { get; init; } = new();
}
