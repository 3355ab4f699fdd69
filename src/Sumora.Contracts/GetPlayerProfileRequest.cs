/*
 * Asks for a player's profile, optionally narrowed by view constraints.
 */
namespace Sumora.Contracts;

public sealed record GetPlayerProfileRequest
{
    public string? PlayFabId { get; init; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }
}
