using Sumora.Game.State;

namespace Sumora.Game.Play;

/// <summary>
/// The pure core of answer checking: writes the completed expression of a question as attempt
/// text and decides whether it answers the question. A missing or unusable piece yields no attempt
/// (empty text), which counts as a wrong attempt. The attempt is written into the caller's buffer,
/// so a check that runs every frame allocates nothing.
/// </summary>
public static class AttemptCheck
{
    /// <summary>Room for the longest attempt: five operands of at most eleven characters and four signs.</summary>
    public const int MaxLength = 5 * 11 + 4;

    /// <summary>
    /// "numbers": slot values joined by the signs of the form, as many operands as the level has;
    /// for example 2+3*4 for the slots 2, 3, 4 under "a + b * c".
    /// </summary>
    public static ReadOnlySpan<char> NumbersAttempt(int level, ProblemCode? code, scoped ReadOnlySpan<int> slotValues, Span<char> buffer)
    {
        if (code == null) return default;
        var operands = LevelRules.OperandCount(level);
        if (slotValues.Length < operands || code.Signs.Count < operands - 1) return default;

        var text = new Writer(buffer);
        text.Append(slotValues[0]);
        for (var i = 1; i < operands; i++)
        {
            text.Append(code.Signs[i - 1].SymbolChar);
            text.Append(slotValues[i]);
        }
        return text.Written;
    }

    /// <summary>"signs": the operands of the question joined by the signs in the slots, as many as the level has.</summary>
    public static ReadOnlySpan<char> SignsAttempt(int level, ProblemCode? code, scoped ReadOnlySpan<string?> slotSigns, Span<char> buffer)
    {
        if (code == null) return default;
        var count = LevelRules.OperandCount(level);
        if (code.OperandTexts.Count < count || slotSigns.Length < count - 1) return default;

        var text = new Writer(buffer);
        text.Append(code.OperandTexts[0]);
        for (var i = 1; i < count; i++)
        {
            // An unset sign would silently join two numbers into one ("3" + "" + "4" = 34).
            if (Sign.OfSymbol(slotSigns[i - 1]) is not { } sign) return default;
            text.Append(sign.SymbolChar);
            text.Append(code.OperandTexts[i]);
        }
        return text.Written;
    }

    /// <summary>True when the attempt's value, written as number text and read back, is the target.</summary>
    public static bool Matches(ReadOnlySpan<char> attempt, int target) =>
        ExpressionEvaluator.TryEvaluateWhole(attempt, out var value) && value == target;

    /// <summary>The one acceptance rule: the attempt meets the target while time is left on the question clock.</summary>
    public static bool IsAccepted(ReadOnlySpan<char> attempt, int target, float timeRemaining) =>
        timeRemaining > 0 && Matches(attempt, target);

    /// <summary>Appends to a buffer; what does not fit makes the whole attempt empty.</summary>
    private ref struct Writer(Span<char> buffer)
    {
        private readonly Span<char> _buffer = buffer;
        private int _length;
        private bool _overflow;

        public readonly ReadOnlySpan<char> Written => _overflow ? default : _buffer[.._length];

        public void Append(char c)
        {
            if (_overflow || _length >= _buffer.Length) { _overflow = true; return; }
            _buffer[_length++] = c;
        }

        public void Append(string s)
        {
            if (_overflow || !s.AsSpan().TryCopyTo(_buffer[_length..])) { _overflow = true; return; }
            _length += s.Length;
        }

        public void Append(int n)
        {
            if (_overflow || !n.TryFormat(_buffer[_length..], out var written, default, System.Globalization.CultureInfo.InvariantCulture)) { _overflow = true; return; }
            _length += written;
        }
    }
}
