/*
 * Carries one stored account, password hash parameters included, as IdentityStore.ReadAsync builds
 * it.
 */
namespace Sumora.Backend.Storage;

internal sealed record IdentityAccountRow(string Id, string Name, string Email, byte[] PasswordHash, byte[] PasswordSalt,
    int PasswordIterations, DateTimeOffset Created);
