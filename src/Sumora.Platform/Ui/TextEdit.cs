using System.Globalization;
using System.Text;

namespace Sumora.Platform.Ui;

/// <summary>
/// The text of a one-line field with its caret and selection, and the edits a keyboard makes on
/// it. The caret and the selection's anchor are UTF-16 positions that never fall inside a text
/// element, so an accent or an emoji is moved over and deleted whole. Text that comes in (typed or
/// pasted) loses its line breaks and other control characters and is cut to <see cref="MaxLength"/>.
/// </summary>
internal sealed class TextEdit
{
    private string _text = "";

    public int MaxLength { get; set; } = 256;
    public string Text => _text;
    public int Caret { get; private set; }
    /// <summary>The other end of the selection; equal to <see cref="Caret"/> when nothing is selected.</summary>
    public int Anchor { get; private set; }
    public bool HasSelection => Caret != Anchor;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Replaces the whole text; the caret goes to its end.</summary>
    public void SetText(string? text)
    {
        _text = Clean(text ?? "", MaxLength);
        Caret = Anchor = _text.Length;
    }

    /// <summary>Puts the caret at <paramref name="index"/> (snapped to a text element); with <paramref name="extend"/> the selection grows to it.</summary>
    public void MoveTo(int index, bool extend)
    {
        Caret = Snap(Math.Clamp(index, 0, _text.Length));
        if (!extend) Anchor = Caret;
    }

    public void SelectAll()
    {
        Anchor = 0;
        Caret = _text.Length;
    }

    public void Left(bool extend, bool word)
    {
        if (HasSelection && !extend) { MoveTo(SelectionStart, false); return; }
        MoveTo(word ? WordStartBefore(Caret) : Previous(Caret), extend);
    }

    public void Right(bool extend, bool word)
    {
        if (HasSelection && !extend) { MoveTo(SelectionEnd, false); return; }
        MoveTo(word ? WordEndAfter(Caret) : Next(Caret), extend);
    }

    public void Home(bool extend) => MoveTo(0, extend);
    public void End(bool extend) => MoveTo(_text.Length, extend);

    /// <summary>Backspace: the selection, or the text element before the caret. False when nothing changed.</summary>
    public bool Backspace()
    {
        if (HasSelection) return DeleteSelection();
        if (Caret == 0) return false;
        var from = Previous(Caret);
        _text = _text.Remove(from, Caret - from);
        Caret = Anchor = from;
        return true;
    }

    /// <summary>Delete: the selection, or the text element after the caret.</summary>
    public bool Delete()
    {
        if (HasSelection) return DeleteSelection();
        if (Caret == _text.Length) return false;
        var to = Next(Caret);
        _text = _text.Remove(Caret, to - Caret);
        return true;
    }

    /// <summary>Puts <paramref name="incoming"/> in place of the selection, as much of it as fits. False when nothing changed.</summary>
    public bool Insert(string? incoming)
    {
        var clean = Clean(incoming ?? "", int.MaxValue);
        if (clean.Length == 0 && !HasSelection) return false;
        var kept = _text.Length - (SelectionEnd - SelectionStart);
        clean = Fit(clean, MaxLength - kept);
        if (clean.Length == 0 && !HasSelection) return false;
        var start = SelectionStart;
        _text = string.Concat(_text.AsSpan(0, start), clean, _text.AsSpan(SelectionEnd));
        Caret = Anchor = start + clean.Length;
        return true;
    }

    private bool DeleteSelection()
    {
        var start = SelectionStart;
        _text = _text.Remove(start, SelectionEnd - start);
        Caret = Anchor = start;
        return true;
    }

    /// <summary>The start of the text element that ends at <paramref name="index"/>.</summary>
    private int Previous(int index)
    {
        var last = 0;
        for (int i = 0; i < index;)
        {
            last = i;
            i += Math.Max(1, StringInfo.GetNextTextElementLength(_text.AsSpan(i)));
        }
        return last;
    }

    private int Next(int index) =>
        index >= _text.Length ? _text.Length : index + Math.Max(1, StringInfo.GetNextTextElementLength(_text.AsSpan(index)));

    private int Snap(int index)
    {
        for (int i = 0; i < _text.Length;)
        {
            var next = i + Math.Max(1, StringInfo.GetNextTextElementLength(_text.AsSpan(i)));
            if (next > index) return index - i <= next - index ? i : next;
            i = next;
        }
        return _text.Length;
    }

    private int WordStartBefore(int index)
    {
        var i = index;
        while (i > 0 && !char.IsLetterOrDigit(_text[i - 1])) i--;
        while (i > 0 && char.IsLetterOrDigit(_text[i - 1])) i--;
        return i;
    }

    private int WordEndAfter(int index)
    {
        var i = index;
        while (i < _text.Length && !char.IsLetterOrDigit(_text[i])) i++;
        while (i < _text.Length && char.IsLetterOrDigit(_text[i])) i++;
        return i;
    }

    /// <summary>Without control characters (a line break becomes a space), and no longer than <paramref name="max"/>.</summary>
    private static string Clean(string text, int max)
    {
        StringBuilder? b = null;
        for (int i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var bad = char.IsControl(c) || (char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                && !(char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1])));
            if (bad && b == null) b = new StringBuilder(text.Length).Append(text, 0, i);
            if (bad) { if (c is '\n' or '\r' or '\t' && (b!.Length == 0 || b[^1] != ' ')) b!.Append(' '); continue; }
            b?.Append(c);
        }
        var clean = b?.ToString() ?? text;
        return Fit(clean, max);
    }

    /// <summary>The longest run of whole text elements from the start that is at most <paramref name="room"/> units long.</summary>
    private static string Fit(string text, int room)
    {
        if (text.Length <= room) return text;
        if (room <= 0) return "";
        var keep = 0;
        while (keep < text.Length)
        {
            var next = Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(keep)));
            if (keep + next > room) break;
            keep += next;
        }
        return text[..keep];
    }
}
