/*
 * Reports one script run. FunctionResult is declared as object, so it is written by its runtime
 * type, which WireJsonContext must list.
 */
namespace Sumora.Contracts;

public sealed record ExecuteCloudScriptResult
{
    public string FunctionName { get; init; } = "";
    public int Revision { get; init; }
    public object? FunctionResult { get; init; }
    public List<LogStatement> Logs { get; init; } = [];
    public double ExecutionTimeSeconds { get; init; }
    public int APIRequestsIssued { get; init; }
    public int HttpRequestsIssued { get; init; }
    public ScriptExecutionError? Error { get; init; }
}
