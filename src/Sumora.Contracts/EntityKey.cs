/*
 * Identifies an entity by its id together with its type.
 */
namespace Sumora.Contracts;

public sealed record EntityKey
{
    public string Id { get; init; } = "";
    public string Type { get; init; } = "";
}
