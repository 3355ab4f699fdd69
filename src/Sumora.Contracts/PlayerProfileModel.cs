/*
 * Describes a player with only nullable members, so whatever is left unset disappears from the
 * JSON.
 */
namespace Sumora.Contracts;

public sealed record PlayerProfileModel
{
    public string? PlayerId { get; init; }
    public string? TitleId { get; init; }
    public string? DisplayName { get; init; }
    public string? AvatarUrl { get; init; }
    public DateTime? Created { get; init; }
    public DateTime? LastLogin { get; init; }
}
