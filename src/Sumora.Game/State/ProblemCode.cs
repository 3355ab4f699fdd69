using System.Globalization;

namespace Sumora.Game.State;

/// <summary>
/// One problem code of a level record, read by position: [0] the target, [1] the expression form
/// (tokens separated by single spaces, operand letters at even positions, one of + - * / at odd
/// ones), [2] the operands separated by commas, spaces allowed. A question reads its operands and
/// operators from here, parsed once when the question is drawn.
/// </summary>
public sealed record ProblemCode(int Target, string Form, IReadOnlyList<string> Tokens, IReadOnlyList<int> Operands)
{
    /// <summary>The operator tokens of the form, left to right.</summary>
    public IReadOnlyList<string> Operators { get; } = Tokens.Where((_, i) => i % 2 == 1).ToArray();

    /// <summary>The signs of the form, left to right.</summary>
    public IReadOnlyList<Sign> Signs { get; } = Tokens.Where((_, i) => i % 2 == 1)
        .Select(t => Sign.OfSymbol(t) ?? throw new ArgumentException($"'{t}' is not one of the four signs", nameof(Tokens))).ToArray();

    /// <summary>The operands as the code writes them (spaces removed), in order.</summary>
    public IReadOnlyList<string> OperandTexts { get; init; } = Operands.Select(o => o.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static ProblemCode Parse(IReadOnlyList<string?>? code) =>
        TryParse(code, out var parsed, out var error) ? parsed : throw new FormatException(error);

    public static bool TryParse(IReadOnlyList<string?>? code, out ProblemCode result) =>
        TryParse(code, out result, out _);

    public static bool TryParse(IReadOnlyList<string?>? code, out ProblemCode result, out string error)
    {
        result = null!;
        if (code == null || code.Count < 3 || code[0] == null || code[1] == null || code[2] == null)
        {
            error = "a problem code needs a target, a form and operands";
            return false;
        }
        if (!int.TryParse(code[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var target))
        {
            error = $"the target '{code[0]}' is not a 32-bit whole number";
            return false;
        }

        var form = code[1]!;
        var tokens = form.Split(' ');
        if (tokens.Length % 2 == 0)
        {
            error = $"the form '{form}' does not alternate operands and operators";
            return false;
        }
        for (var i = 0; i < tokens.Length; i++)
        {
            var token = tokens[i];
            var bad = i % 2 == 0
                ? token.Length == 0 || HasSign(token)
                : Sign.OfSymbol(token) == null;
            if (bad)
            {
                error = $"the form '{form}' has the unusable token '{token}' at position {i}";
                return false;
            }
        }

        var operandTexts = code[2]!.Replace(" ", "").Split(',');
        var operands = new int[operandTexts.Length];
        for (var i = 0; i < operandTexts.Length; i++)
        {
            if (!int.TryParse(operandTexts[i], NumberStyles.None, CultureInfo.InvariantCulture, out operands[i]))
            {
                error = $"the operand '{operandTexts[i]}' is not a non-negative whole number";
                return false;
            }
        }
        if (operands.Length != (tokens.Length + 1) / 2)
        {
            error = $"the form '{form}' has {(tokens.Length + 1) / 2} operands but {operands.Length} are given";
            return false;
        }

        result = new ProblemCode(target, form, tokens, operands) { OperandTexts = operandTexts };
        error = "";
        return true;
    }

    private static bool HasSign(string token)
    {
        foreach (var c in token) if (Sign.OfSymbol(c) != null) return true;
        return false;
    }

    /// <summary>The problem code as written in a level file.</summary>
    public string[] ToArray() =>
        [Target.ToString(CultureInfo.InvariantCulture), Form, string.Join(",", OperandTexts)];
}
