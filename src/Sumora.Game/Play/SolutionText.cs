using System.Globalization;
using System.Text;
using Sumora.Game.State;

namespace Sumora.Game.Play;

/// <summary>The question's own solution written out as the tiles show it, for the card of a question lost to the clock: "12 + 8 + 5 = 25".</summary>
public static class SolutionText
{
    public static string Of(ProblemCode? code)
    {
        if (code == null || code.OperandTexts.Count == 0) return "";
        var text = new StringBuilder(code.OperandTexts[0]);
        for (int i = 1; i < code.OperandTexts.Count && i - 1 < code.Signs.Count; i++)
            text.Append(' ').Append(code.Signs[i - 1].Glyph).Append(' ').Append(code.OperandTexts[i]);
        return text.Append(" = ").Append(code.Target.ToString(CultureInfo.InvariantCulture)).ToString();
    }
}
