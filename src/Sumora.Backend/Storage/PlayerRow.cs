/*
 * Carries one player's data as an immutable value, with null where a field is absent.
 */
namespace Sumora.Backend.Storage;

internal sealed record PlayerRow(string Id, string TitleId, string? IdentityId, string? DisplayName,
    string? AvatarUrl, string? ContactEmail, DateTimeOffset Created, DateTimeOffset? LastLogin);
