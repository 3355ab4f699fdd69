/*
 * Carries a contact email address, null when the caller sent none.
 */
namespace Sumora.Contracts;

public sealed record AddOrUpdateContactEmailRequest
{
    public string? EmailAddress { get; init; }
}
