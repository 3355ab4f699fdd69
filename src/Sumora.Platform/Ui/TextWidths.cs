using Sumora.Platform.Rendering;

namespace Sumora.Platform.Ui;

/// <summary>
/// The width of any run of one text in constant time, from prefix sums of the advances made in one
/// pass. Layout asks for the width of many overlapping runs (a line growing word by word, a word cut
/// to the box, a line cut for its ellipsis); measuring each run afresh would grow with the square of
/// the text's length.
/// </summary>
internal sealed class TextWidths
{
    // Without a font, an even estimate per unit keeps layout defined.
    internal const double EstimatedAdvance = 0.55;

    private readonly double[] _prefix;

    public TextWidths(string text, FontMetrics? metrics)
    {
        _prefix = new double[text.Length + 1];
        double sum = 0;
        for (var i = 0; i < text.Length; i++)
        {
            sum += metrics?.UnitAdvance(text[i]) ?? EstimatedAdvance;
            _prefix[i + 1] = sum;
        }
    }

    /// <summary>Width of text[start..end) at <paramref name="size"/>.</summary>
    public float Width(int start, int end, float size) => (float)((_prefix[end] - _prefix[start]) * size);
}
