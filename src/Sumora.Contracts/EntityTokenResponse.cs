/*
 * Pairs an entity token with its entity and expiry time.
 */
namespace Sumora.Contracts;

public sealed record EntityTokenResponse
{
    public EntityKey Entity { get; init; } = new();
    public string EntityToken { get; init; } = "";
    public DateTime TokenExpiration { get; init; }
}
