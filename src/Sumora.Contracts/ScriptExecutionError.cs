/*
 * Carries a script's failure as text; WireJson's options omit a null StackTrace.
 */
namespace Sumora.Contracts;

public sealed record ScriptExecutionError
{
    public string Error { get; init; } = "";
    public string Message { get; init; } = "";
    public string? StackTrace { get; init; }
}
