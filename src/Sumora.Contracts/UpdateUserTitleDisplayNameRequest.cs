/*
 * Carries the wanted display name, null when none was sent.
 */
namespace Sumora.Contracts;

public sealed record UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; init; }
}
