/*
 * Checks that a text is cut to a bound counted in chars, with the ellipsis inside that bound, and
 * that a surrogate pair, a combining accent or a joined emoji is kept whole or dropped whole.
 */
using Sumora.Platform.App;

namespace Sumora.Platform.Tests.App;

public class TextBoundTests
{
    // text, bound, what is kept
    [Theory]
    [InlineData("Update 2.0", 20, "Update 2.0")]
    [InlineData("Update 2.0", 10, "Update 2.0")]
    [InlineData("Update 2.0", 9, "Update 2\u2026")]
    [InlineData("abc\U0001F600def", 5, "abc\u2026")]
    [InlineData("abc\U0001F600def", 6, "abc\U0001F600\u2026")]
    [InlineData("cafe\u0301 au lait", 5, "caf\u2026")]
    [InlineData("cafe\u0301 au lait", 6, "cafe\u0301\u2026")]
    [InlineData("hi \U0001F468\u200D\U0001F469\u200D\U0001F467 there", 9, "hi \u2026")]
    [InlineData("abcdef", 1, "\u2026")]
    [InlineData("abcdef", 0, "")]
    [InlineData(null, 5, "")]
    public void CutsBetweenTextElementsAndMarksTheCut(string? text, int max, string expected)
    {
        var cut = TextBound.Cut(text, max);
        Assert.Equal(expected, cut);
        // Ten chars with a bound of 9 leave room for eight and the mark, hence "Update 2" plus the
        // ellipsis.
        Assert.True(cut.Length <= max);
    }

    [Fact]
    public void AMillionCharactersAreCutToTheBound()
    {
        var huge = new string('x', 1_000_000);
        var cut = TextBound.Cut(huge, 200);
        Assert.Equal(200, cut.Length);
        Assert.EndsWith("\u2026", cut);
    }
}
