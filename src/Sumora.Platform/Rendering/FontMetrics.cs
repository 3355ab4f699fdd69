/*
 * Parses a font's bytes once into lookup tables, then answers text width and line height from them
 * without touching the file again. Parse is the way in: it finds the tables, expands the advances
 * to one per glyph, has ReadCmap fill the character map, and last caches the advances of ASCII.
 * Measuring then goes from character to glyph to advance in font units, and scales the sum to the
 * requested size.
 */
using System.Buffers.Binary;

namespace Sumora.Platform.Rendering;

/// <summary>
/// Horizontal metrics read from a TrueType file (head, hhea, hmtx and a format 4 cmap).
/// Sizes follow the window renderer's convention: a font drawn at size S has
/// ascender minus descender equal to S, and a line is S high.
/// </summary>
public sealed class FontMetrics
{
    private readonly ushort[] _advance;     // per glyph, font units
    /// <summary>
    /// Holds mapped code points only; glyph 0, the missing glyph, is not stored, which is what lets
    /// HasGlyph be a plain key test.
    /// </summary>
    private readonly Dictionary<int, ushort> _glyphOf = new();
    private readonly float[] _asciiAdvance = new float[128]; // per code point, font units
    public int Ascender { get; }
    public int Descender { get; }
    public int UnitsPerEm { get; }

    private FontMetrics(ushort[] advance, int ascender, int descender, int unitsPerEm)
    {
        _advance = advance; Ascender = ascender; Descender = descender; UnitsPerEm = unitsPerEm;
    }

    /// <summary>
    /// Throws InvalidDataException when a required table is absent; data cut short fails on the
    /// span slices instead.
    /// </summary>
    public static FontMetrics Parse(byte[] ttf)
    {
        var span = ttf.AsSpan();
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        var tables = new Dictionary<string, (int off, int len)>();
        for (int i = 0; i < numTables; i++)
        {
            // Table records start after the 12-byte header and take 16 bytes each: tag, checksum
            // (not read here), offset, length.
            var rec = span.Slice(12 + 16 * i, 16);
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            tables[tag] = ((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
        }
        ReadOnlySpan<byte> T(string tag) => tables.TryGetValue(tag, out var t) ? ttf.AsSpan(t.off, t.len) : throw new InvalidDataException($"The font has no '{tag}' table.");

        var head = T("head");
        int upem = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        var hhea = T("hhea");
        int asc = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        int desc = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        int numH = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        var maxp = T("maxp");
        int numGlyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        var hmtx = T("hmtx");
        var adv = new ushort[numGlyphs];
        ushort last = 0;
        for (int g = 0; g < numGlyphs; g++)
        {
            // hmtx stores advances for the first numH glyphs only, and later glyphs repeat the
            // last one. With advances 500, 600, 700 and numH 3, glyph 3 onwards gets 700.
            if (g < numH) last = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(4 * g)..]);
            adv[g] = last;
        }
        var m = new FontMetrics(adv, asc, desc, upem);
        m.ReadCmap(T("cmap"));
        // Must follow ReadCmap: AdvanceUnits looks in the character map, and an empty map would
        // give each character glyph 0's advance.
        for (int c = 0; c < 128; c++) m._asciiAdvance[c] = m.AdvanceUnits(c);
        return m;
    }

    /// <summary>
    /// Uses the first Unicode subtable in format 4 and then returns; if there is none the map stays
    /// empty and all text measures with glyph 0.
    /// </summary>
    private void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        for (int i = 0; i < n; i++)
        {
            int platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[(4 + 8 * i)..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(6 + 8 * i)..]);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(8 + 8 * i)..]);
            if (!((platform == 3 && encoding == 1) || platform == 0)) continue;
            var sub = cmap[off..];
            if (BinaryPrimitives.ReadUInt16BigEndian(sub) != 4) continue;
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]);
            // Four parallel arrays, with 2 padding bytes after the first. For segX2 = 8 they start
            // at 14, 24, 32 and 40.
            int endOff = 14, startOff = endOff + segX2 + 2, deltaOff = startOff + segX2, rangeOff = deltaOff + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(endOff + 2 * s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(startOff + 2 * s)..]);
                short delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltaOff + 2 * s)..]);
                int ro = BinaryPrimitives.ReadUInt16BigEndian(sub[(rangeOff + 2 * s)..]);
                // The check on 0xFFFF skips the closing sentinel segment, which maps no real
                // character.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    // The mask wraps the sum to 16 bits: character 65 with delta -29 gives glyph
                    // 36.
                    if (ro == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts from its own entry's position, not from the
                        // subtable's start. With rangeOff 40, s 1, ro 6 and the segment's third
                        // character, the glyph is read at 40 + 2 + 6 + 4 = 52.
                        int at = rangeOff + 2 * s + ro + 2 * (c - start);
                        if (at + 2 > sub.Length) continue;
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    // When segments overlap, the earlier one keeps the character.
                    if (glyph != 0) _glyphOf.TryAdd(c, (ushort)glyph);
                }
            }
            return;
        }
    }

    public bool HasGlyph(int codePoint) => _glyphOf.ContainsKey(codePoint);

    private float AdvanceUnits(int codePoint)
    {
        // An unmapped character is measured as glyph 0.
        var g = _glyphOf.TryGetValue(codePoint, out var gl) ? gl : 0;
        return g < _advance.Length ? _advance[g] : 0;
    }

    /// <summary>
    /// Descender is normally negative, so the difference is the full height: 1900 and -500 at size
    /// 24 give 0.01 per unit. The floor of 1 prevents division by zero.
    /// </summary>
    private float Scale(float size) => size / Math.Max(1, Ascender - Descender);

    public float LineHeight(float size) => size;

    /// <summary>
    /// The advance of one UTF-16 unit at size 1: <see cref="MeasureWidth(ReadOnlySpan{char}, float)"/> of a run
    /// is the sum of these over the run times the size, so widths of runs can be kept as prefix sums.
    /// </summary>
    public double UnitAdvance(char ch) => (ch < 128 ? _asciiAdvance[ch] : AdvanceUnits(ch)) / (double)Math.Max(1, Ascender - Descender);

    /// <summary>
    /// Sums advances per UTF-16 unit without kerning, so a surrogate pair is looked up as two
    /// separate characters.
    /// </summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float units = 0;
        foreach (var ch in text)
            units += ch < 128 ? _asciiAdvance[ch] : AdvanceUnits(ch);
        return units * Scale(size);
    }

    public float MeasureWidth(string text, float size) => MeasureWidth(text.AsSpan(), size);
}
