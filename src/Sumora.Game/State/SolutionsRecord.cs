using System.Text.Json.Serialization;

namespace Sumora.Game.State;

/// <summary>The content of one level file: its problem codes in file order, each an array of texts (see <see cref="ProblemCode"/>).</summary>
public sealed class SolutionsRecord
{
    // A text without this member is not a level file, even though an empty list would be harmless.
    [JsonRequired]
    public List<string[]> ProblemCodes { get; set; } = [];
}
