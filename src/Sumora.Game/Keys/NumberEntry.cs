namespace Sumora.Game.Keys;

/// <summary>
/// Digits typed in a run, turned into numbers to place. A number is placed as soon as no longer
/// number on the table starts with what was typed, so "7" goes at once and the second digit of
/// "12" places it at once; a digit that could still begin a longer number ("1" with a 12 on the
/// table) waits up to <see cref="PauseSeconds"/> for the next one and is then placed on its own.
/// </summary>
public sealed class NumberEntry
{
    /// <summary>How long a digit that may begin a longer number waits for the next one.</summary>
    public const double PauseSeconds = 0.6;
    /// <summary>Digits kept at most; no tile shows a longer number.</summary>
    private const int MaxDigits = 4;

    private string _typed = "";
    private double _lastKey;

    /// <summary>Digits typed and not yet placed.</summary>
    public string Pending => _typed;

    /// <summary>The pending digits are placed, or dropped, once the real clock passes this.</summary>
    public double DueAt => _typed.Length == 0 ? double.PositiveInfinity : _lastKey + PauseSeconds;

    /// <summary>
    /// A digit was typed at <paramref name="now"/>. <paramref name="shown"/> tells whether the
    /// table shows a number written exactly so, <paramref name="longerShown"/> whether it shows a
    /// longer one starting so. Numbers to place now are added to <paramref name="place"/>.
    /// </summary>
    public void Type(char digit, double now, Func<string, bool> shown, Func<string, bool> longerShown, List<string> place)
    {
        if (digit is < '0' or > '9') return;
        var candidate = _typed + digit;
        if (candidate.Length <= MaxDigits && longerShown(candidate))
        {
            _typed = candidate;
            _lastKey = now;
            return;
        }
        if (shown(candidate))
        {
            place.Add(candidate);
            _typed = "";
            return;
        }
        if (_typed.Length == 0) return;
        // The digit does not continue the number: what was typed before stands alone, and the digit starts anew.
        if (shown(_typed)) place.Add(_typed);
        _typed = "";
        Type(digit, now, shown, longerShown, place);
    }

    /// <summary>Once the pause after the last digit is over, the pending number is placed on its own (when the table shows it).</summary>
    public void Tick(double now, Func<string, bool> shown, List<string> place)
    {
        if (_typed.Length == 0 || now < DueAt) return;
        if (shown(_typed)) place.Add(_typed);
        _typed = "";
    }

    public void Clear() => _typed = "";
}
