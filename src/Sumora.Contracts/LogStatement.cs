/*
 * Holds one script log line; Data is written by its runtime type.
 */
namespace Sumora.Contracts;

public sealed record LogStatement
{
    public string Level { get; init; } = "Info";
    public string Message { get; init; } = "";
    public object? Data { get; init; }
}
