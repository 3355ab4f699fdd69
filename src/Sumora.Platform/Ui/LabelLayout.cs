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

        float chosen = top;
        if (shrink && !Fits(text, m, top, spacing, width, height, wrap, ranges))
        {
            chosen = floor;
            if (Fits(text, m, floor, spacing, width, height, wrap, ranges))
            {
                float lo = floor, hi = top;
                for (int i = 0; i < SizeSearchSteps && hi - lo > 0.5f; i++)
                {
                    var mid = (lo + hi) / 2;
                    if (Fits(text, m, mid, spacing, width, height, wrap, ranges)) lo = mid; else hi = mid;
                }
                chosen = MathF.Floor(lo * 2) / 2;
                if (chosen < floor) chosen = floor;
            }
        }

        FontSize = chosen;
        LineAdvance = chosen * spacing;
        Split(text, m, chosen, width, wrap, ranges);
        var maxLines = height >= chosen ? 1 + (int)MathF.Floor((height - chosen) / LineAdvance + Epsilon) : 1;
        var ellipsis = m == null || m.HasGlyph('\u2026') ? "\u2026" : "...";
        for (int i = 0; i < ranges.Count && i < maxLines; i++)
        {
            var (start, length) = ranges[i];
            var line = text.Substring(start, length).TrimEnd();
            var cut = i == maxLines - 1 && ranges.Count > maxLines;
            if (cut || Measure(m, line, chosen) > width + Epsilon)
            {
                line = Ellipsize(line, m, chosen, width, ellipsis);
                Truncated = true;
            }
            _lines.Add(line);
            var w = Measure(m, line, chosen);
            _widths.Add(w);
            Width = Math.Max(Width, w);
        }
    }

    private static string Ellipsize(string line, FontMetrics? m, float size, float width, string ellipsis)
    {
        var keep = line.Length;
        while (keep > 0 && Measure(m, line.AsSpan(0, keep), size) + Measure(m, ellipsis, size) > width + Epsilon) keep--;
        return keep == 0 ? ellipsis : string.Concat(line.AsSpan(0, keep).TrimEnd(), ellipsis);
    }

    private static bool Fits(string text, FontMetrics? m, float size, float spacing, float width, float height, bool wrap, List<(int, int)> ranges)
    {
        Split(text, m, size, width, wrap, ranges);
        var blockHeight = ranges.Count == 0 ? 0 : size + (ranges.Count - 1) * size * spacing;
        if (blockHeight > height + Epsilon) return false;
        foreach (var (s, l) in ranges)
            if (Measure(m, text.AsSpan(s, l).TrimEnd(), size) > width + Epsilon) return false;
        return true;
    }

    /// <summary>Cuts the text into lines at its line breaks and, when wrapping, at spaces (or inside a word too long for a line).</summary>
    private static void Split(string text, FontMetrics? m, float size, float width, bool wrap, List<(int Start, int Length)> lines)
    {
        lines.Clear();
        if (text.Length == 0) return;
        int ps = 0;
        while (ps <= text.Length)
        {
            var nl = text.IndexOf('\n', ps);
            var pe = nl < 0 ? text.Length : nl;
            var end = pe > ps && text[pe - 1] == '\r' ? pe - 1 : pe;
            if (wrap) WrapParagraph(text, ps, end, m, size, width, lines);
            else lines.Add((ps, end - ps));
            if (nl < 0) break;
            ps = nl + 1;
        }
    }

    private static void WrapParagraph(string text, int ps, int pe, FontMetrics? m, float size, float width, List<(int, int)> lines)
    {
        if (ps == pe) { lines.Add((ps, 0)); return; }
        var before = lines.Count;
        float W(int s, int e) => Measure(m, text.AsSpan(s, e - s), size);
        int lineStart = -1, lineEnd = -1, pos = ps;
        while (pos < pe)
        {
            int ws = pos;
            while (ws < pe && text[ws] == ' ') ws++;
            if (ws >= pe) break;
            int we = ws;
            while (we < pe && text[we] != ' ') we++;
            if (lineStart < 0)
            {
                var s = ws;
                while (W(s, we) > width + Epsilon)
                {
                    var e = s + 1;
                    while (e < we && W(s, e + 1) <= width + Epsilon) e++;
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

    /// <summary>Width of a run of text; without a font, an even estimate so layout stays defined.</summary>
    private static float Measure(FontMetrics? m, ReadOnlySpan<char> s, float size) => m?.MeasureWidth(s, size) ?? s.Length * size * 0.55f;
}
