/*
 * Returns a display name, an empty string by default, never omitted.
 */
namespace Sumora.Contracts;

public sealed record UpdateUserTitleDisplayNameResult
{
    public string DisplayName { get; init; } = "";
}
