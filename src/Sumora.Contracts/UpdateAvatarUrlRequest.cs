/*
 * Carries the new avatar's URL, null when none was sent.
 */
namespace Sumora.Contracts;

public sealed record UpdateAvatarUrlRequest
{
    public string? ImageUrl { get; init; }
}
