/*
 * Stands for a result without data and serializes as an empty object.
 */
namespace Sumora.Contracts;

public sealed record EmptyResult;
