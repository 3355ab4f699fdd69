using System.Globalization;

namespace Sumora.Game.Play;

/// <summary>
/// Evaluates an attempt such as "2+3*4": non-negative decimal whole numbers joined by + - * /,
/// no spaces or brackets. * and / bind before + and -, equal ranks apply left to right.
/// + - * on whole numbers stay 32-bit: a step whose whole value leaves 32 bits makes the attempt
/// unreadable rather than wrapping (65536*65536 must not count as 0). / always yields a double, and
/// a double operand makes the result a double. Division by zero yields infinity or NaN, never an
/// error. Anything it cannot read is reported as false, never as an exception.
/// </summary>
public static class ExpressionEvaluator
{
    // Real values are written with at most 15 significant digits, so 7/3*3 reads as 7
    // while 3.5, infinity and NaN never read as a whole number.
    private const string RealFormat = "G15";

    public static bool TryEvaluate(ReadOnlySpan<char> text, out ExpressionValue value)
    {
        value = default;
        if (text.IsEmpty) return false;

        var sum = ExpressionValue.OfWhole(0);
        var addOp = '+';
        var term = default(ExpressionValue);
        var mulOp = '\0';
        var i = 0;
        while (true)
        {
            if (i >= text.Length || !char.IsAsciiDigit(text[i])) return false;
            long number = 0;
            while (i < text.Length && char.IsAsciiDigit(text[i]))
            {
                number = number * 10 + (text[i] - '0');
                if (number > int.MaxValue) return false;
                i++;
            }
            var operand = ExpressionValue.OfWhole((int)number);
            if (mulOp == '\0') term = operand;
            else if (!TryApply(term, mulOp, operand, out term)) return false;

            if (i == text.Length) return TryApply(sum, addOp, term, out value);
            var op = text[i++];
            switch (op)
            {
                case '*' or '/':
                    mulOp = op;
                    break;
                case '+' or '-':
                    if (!TryApply(sum, addOp, term, out sum)) return false;
                    addOp = op;
                    mulOp = '\0';
                    break;
                default:
                    return false;
            }
        }
    }

    /// <summary>The value written as number text: whole numbers as their digits, doubles with at most 15 significant digits.</summary>
    public static string ToText(ExpressionValue value) =>
        value.IsReal
            ? value.Real.ToString(RealFormat, CultureInfo.InvariantCulture)
            : value.Whole.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Evaluates the attempt, writes the value as number text and reads that back as a 32-bit
    /// whole number: false for unreadable attempts and for values such as 3.5, infinity or NaN.
    /// </summary>
    public static bool TryEvaluateWhole(ReadOnlySpan<char> text, out int result)
    {
        result = 0;
        if (!TryEvaluate(text, out var value)) return false;
        if (!value.IsReal)
        {
            result = value.Whole;
            return true;
        }
        Span<char> buffer = stackalloc char[40];
        return value.Real.TryFormat(buffer, out var written, RealFormat, CultureInfo.InvariantCulture)
            && int.TryParse(buffer[..written], NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
    }

    private static bool TryApply(ExpressionValue left, char op, ExpressionValue right, out ExpressionValue result)
    {
        result = default;
        if (op == '/')
        {
            result = ExpressionValue.OfReal(left.AsDouble / right.AsDouble);
            return true;
        }
        if (!left.IsReal && !right.IsReal)
        {
            long whole = op switch
            {
                '+' => (long)left.Whole + right.Whole,
                '-' => (long)left.Whole - right.Whole,
                _ => (long)left.Whole * right.Whole,
            };
            if (whole is < int.MinValue or > int.MaxValue) return false;
            result = ExpressionValue.OfWhole((int)whole);
            return true;
        }
        result = ExpressionValue.OfReal(op switch
        {
            '+' => left.AsDouble + right.AsDouble,
            '-' => left.AsDouble - right.AsDouble,
            _ => left.AsDouble * right.AsDouble,
        });
        return true;
    }
}
