/*
 * Asks for a script function to run. FunctionParameter stays raw JSON, so each function can read
 * its own shape.
 */
using System.Text.Json;

namespace Sumora.Contracts;

public sealed record ExecuteCloudScriptRequest
{
    public string? FunctionName { get; init; }
    public JsonElement? FunctionParameter { get; init; }
    public bool? GeneratePlayStreamEvent { get; init; }
    public string? RevisionSelection { get; init; }
    public int? SpecificRevision { get; init; }
}
