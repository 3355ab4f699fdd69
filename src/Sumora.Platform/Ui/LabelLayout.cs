using System.Globalization;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Ui;

/// <summary>
/// Where a label's text goes inside its box: the size it is drawn at and its lines, each no wider
/// than the box. Made by <see cref="Compute"/>; a label keeps one until its text or box changes.
/// Units are the label's own (before any scale).
/// </summary>
public sealed class LabelLayout
{
    private const float Epsilon = 0.01f;
    private const int SizeSearchSteps = 12;

    public float FontSize { get; private set; }
    public float LineAdvance { get; private set; }
    public IReadOnlyList<string> Lines => _lines;
    public IReadOnlyList<float> LineWidths => _widths;
    /// <summary>The text did not fit even at the smallest size and was cut with an ellipsis.</summary>
    public bool Truncated { get; private set; }
    public float Width { get; private set; }
    public float Height => _lines.Count == 0 ? 0 : FontSize + (_lines.Count - 1) * LineAdvance;

    private readonly List<string> _lines = new();
    private readonly List<float> _widths = new();

    /// <summary>
    /// Lays <paramref name="text"/> out in a box: wrapped to the width when <paramref name="wrap"/>,
    /// shrunk from <paramref name="size"/> towards <paramref name="minSize"/> until it fits when
    /// <paramref name="shrink"/>, and cut with an ellipsis when it fits at no allowed size.
    /// </summary>
    public static LabelLayout Compute(string text, FontMetrics? metrics, float size, float minSize, bool wrap, bool shrink,
        float lineSpacing, float boxWidth, float boxHeight)
    {
        var layout = new LabelLayout();
        layout.Fill(text ?? "", metrics, size, minSize, wrap, shrink, lineSpacing, boxWidth, boxHeight);
        return layout;
    }

    private void Fill(string text, FontMetrics? m, float size, float minSize, bool wrap, bool shrink, float spacing, float width, float height)
    {
        spacing = float.IsFinite(spacing) && spacing > 0 ? spacing : 1f;
        width = float.IsFinite(width) ? Math.Max(0, width) : 0;
        height = float.IsFinite(height) ? Math.Max(0, height) : 0;
        var floor = Math.Max(Theme.MinTextSize, float.IsFinite(minSize) ? minSize : Theme.MinTextSize);
        var top = Math.Max(floor, float.IsFinite(size) ? size : floor);
        var ranges = new List<(int Start, int Length)>();
        // One pass over the text; every width asked for below is then a subtraction, so the layout
        // as a whole stays linear in the text's length whatever the box.
        var widths = new TextWidths(text, m);

        float chosen = top;
        if (shrink && !Fits(text, widths, top, spacing, width, height, wrap, ranges))
        {
            chosen = floor;
            if (Fits(text, widths, floor, spacing, width, height, wrap, ranges))
            {
                float lo = floor, hi = top;
                for (int i = 0; i < SizeSearchSteps && hi - lo > 0.5f; i++)
                {
                    var mid = (lo + hi) / 2;
                    if (Fits(text, widths, mid, spacing, width, height, wrap, ranges)) lo = mid; else hi = mid;
                }
                chosen = MathF.Floor(lo * 2) / 2;
                if (chosen < floor) chosen = floor;
            }
        }

        FontSize = chosen;
        LineAdvance = chosen * spacing;
        var maxLines = height >= chosen ? 1 + (int)Math.Min(int.MaxValue - 2, Math.Floor((height - chosen) / LineAdvance + Epsilon)) : 1;
        // Lines past the last one shown are not made; one more tells that the text goes on.
        Split(text, widths, chosen, width, wrap, ranges, maxLines + 1);
        var ellipsis = m == null || m.HasGlyph('\u2026') ? "\u2026" : "...";
        var ellipsisWidth = Measure(m, ellipsis, chosen);
        for (int i = 0; i < ranges.Count && i < maxLines; i++)
        {
            var (start, length) = ranges[i];
            var end = TrimmedEnd(text, start, length);
            var cut = i == maxLines - 1 && ranges.Count > maxLines;
            string line;
            float w;
            if (cut || widths.Width(start, end, chosen) > width + Epsilon)
            {
                (line, w) = Ellipsize(text, start, end, widths, chosen, width, ellipsis, ellipsisWidth);
                Truncated = true;
            }
            else
            {
                line = text.Substring(start, end - start);
                w = widths.Width(start, end, chosen);
            }
            _lines.Add(line);
            _widths.Add(w);
            Width = Math.Max(Width, w);
        }
    }

    /// <summary>The longest run of whole text elements from <paramref name="start"/> that leaves room for the ellipsis, then the ellipsis.</summary>
    private static (string Line, float Width) Ellipsize(string text, int start, int end, TextWidths widths, float size, float width,
        string ellipsis, float ellipsisWidth)
    {
        var keep = start;
        while (keep < end)
        {
            var next = keep + NextElement(text, keep, end);
            if (widths.Width(start, next, size) + ellipsisWidth > width + Epsilon) break;
            keep = next;
        }
        keep = TrimmedEnd(text, start, keep - start);
        if (keep == start) return (ellipsis, ellipsisWidth);
        return (string.Concat(text.AsSpan(start, keep - start), ellipsis), widths.Width(start, keep, size) + ellipsisWidth);
    }

    private static bool Fits(string text, TextWidths widths, float size, float spacing, float width, float height, bool wrap, List<(int, int)> ranges)
    {
        // More lines than could ever fit in the height: once there are this many, the text does not fit.
        var lineLimit = (int)Math.Min(int.MaxValue - 1, Math.Floor((height + 1) / (size * spacing)) + 2);
        Split(text, widths, size, width, wrap, ranges, lineLimit);
        var blockHeight = ranges.Count == 0 ? 0 : size + (ranges.Count - 1) * size * spacing;
        if (blockHeight > height + Epsilon) return false;
        foreach (var (s, l) in ranges)
            if (widths.Width(s, TrimmedEnd(text, s, l), size) > width + Epsilon) return false;
        return true;
    }

    /// <summary>
    /// Cuts the text into lines at its line breaks and, when wrapping, at spaces (or between the text
    /// elements of a word too long for a line); stops once there are <paramref name="limit"/> lines.
    /// </summary>
    private static void Split(string text, TextWidths widths, float size, float width, bool wrap, List<(int Start, int Length)> lines, int limit)
    {
        lines.Clear();
        if (text.Length == 0) return;
        int ps = 0;
        while (ps <= text.Length && lines.Count < limit)
        {
            var nl = text.IndexOf('\n', ps);
            var pe = nl < 0 ? text.Length : nl;
            var end = pe > ps && text[pe - 1] == '\r' ? pe - 1 : pe;
            if (wrap) WrapParagraph(text, ps, end, widths, size, width, lines, limit);
            else lines.Add((ps, end - ps));
            if (nl < 0) break;
            ps = nl + 1;
        }
        if (lines.Count > limit) lines.RemoveRange(limit, lines.Count - limit);
    }

    private static void WrapParagraph(string text, int ps, int pe, TextWidths widths, float size, float width, List<(int, int)> lines, int limit)
    {
        if (ps == pe) { lines.Add((ps, 0)); return; }
        var before = lines.Count;
        float W(int s, int e) => widths.Width(s, e, size);
        int lineStart = -1, lineEnd = -1, pos = ps;
        while (pos < pe && lines.Count < limit)
        {
            int ws = pos;
            while (ws < pe && text[ws] == ' ') ws++;
            if (ws >= pe) break;
            int we = ws;
            while (we < pe && text[we] != ' ') we++;
            if (lineStart < 0)
            {
                var s = ws;
                while (W(s, we) > width + Epsilon && lines.Count < limit)
                {
                    // A piece holds at least one text element, and as many more as fit.
                    var e = s + NextElement(text, s, we);
                    while (e < we)
                    {
                        var next = e + NextElement(text, e, we);
                        if (W(s, next) > width + Epsilon) break;
                        e = next;
                    }
                    if (e >= we) break;
                    lines.Add((s, e - s));
                    s = e;
                }
                lineStart = s; lineEnd = we;
            }
            else if (W(lineStart, we) <= width + Epsilon) lineEnd = we;
            else
            {
                lines.Add((lineStart, lineEnd - lineStart));
                lineStart = -1;
                pos = ws;
                continue;
            }
            pos = we;
        }
        if (lineStart >= 0) lines.Add((lineStart, lineEnd - lineStart));
        else if (lines.Count == before) lines.Add((ps, 0));
    }

    /// <summary>Length of the text element at <paramref name="at"/>, not reaching past <paramref name="end"/>; at least 1.</summary>
    private static int NextElement(string text, int at, int end) =>
        Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(at, end - at)));

    /// <summary>End of text[start..start+length) without its trailing white space.</summary>
    private static int TrimmedEnd(string text, int start, int length) => start + text.AsSpan(start, length).TrimEnd().Length;

    private static float Measure(FontMetrics? m, ReadOnlySpan<char> s, float size) =>
        m?.MeasureWidth(s, size) ?? (float)(s.Length * size * TextWidths.EstimatedAdvance);
}
