namespace Sumora.Game.State;

/// <summary>The content of one level file: its problem codes in file order, each an array of texts (see <see cref="ProblemCode"/>).</summary>
public sealed class SolutionsRecord
{
    public List<string[]> ProblemCodes { get; set; } = [];
}
