/*
 * Checks how a label turns its text into laid-out lines: size, wrapping, shrinking, cutting with
 * an ellipsis, placement, caching and drawing. A test builds a label through Make, reads
 * label.Layout, and compares it with font metrics or with the box through AssertInsideBox. Reading
 * Layout is enough to get a result; the engine is stepped only where drawing matters. Expected
 * positions rest on boxes being centred on a canvas whose centre is (540, 960), with y growing
 * downwards.
 */
using System.Numerics;
using Sumora.Platform.Headless;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Tests.Ui;

public class LabelTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no test sees objects or renderer
    /// settings left by another, and Dispose ends the driver after the case.
    /// </summary>
    private readonly HeadlessDriver _d = new();
    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Wrapping and shrinking are both on unless a test turns them off, so a test of one behaviour
    /// has to switch off the other when it could hide the result.
    /// </summary>
    private Label Make(string text, float w, float h, float size = 48, bool wrap = true, bool shrink = true)
    {
        var label = _d.Box("Label", w, h).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Wrap = wrap;
        label.ShrinkToFit = shrink;
        return label;
    }

    /// <summary>
    /// The 0.01 allows for float rounding. Height is checked only for several lines, because a
    /// single line is kept even when the box is lower than the text.
    /// </summary>
    private static void AssertInsideBox(Label label)
    {
        var layout = label.Layout;
        var box = label.Transform.Size;
        Assert.All(layout.LineWidths, w => Assert.True(w <= box.X + 0.01f, $"line {w} wider than {box.X}"));
        if (layout.Lines.Count > 1) Assert.True(layout.Height <= box.Y + 0.01f, $"block {layout.Height} taller than {box.Y}");
    }

    [Fact]
    public void TheShippedFacesLoad()
    {
        Assert.NotNull(_d.Engine.Fonts.Bold);
        Assert.NotNull(_d.Engine.Fonts.Medium);
        // A lookup by name must give the very object the property holds, and an unknown name gives
        // null instead of throwing.
        Assert.Same(_d.Engine.Fonts.Bold, _d.Engine.Fonts.Get("Bold"));
        Assert.Null(_d.Engine.Fonts.Get("NoSuchFace"));
    }

    [Fact]
    public void ShortTextIsCentredAtItsSize()
    {
        var label = Make("Play", 600, 200);
        var layout = label.Layout;
        // The label was given no face, so measuring with Medium also pins down which face it uses
        // by default.
        var width = _d.Engine.Fonts.Medium!.Metrics.MeasureWidth("Play", 48);
        Assert.Equal(48, layout.FontSize);
        Assert.Equal(new[] { "Play" }, layout.Lines);
        Assert.Equal(width, layout.LineWidths[0], 3);
        // The box's top-left is (240, 860).
        var origin = label.LineOrigin(0);
        Assert.Equal(240 + (600 - width) / 2, origin.X, 3);
        // A single line counts as high as its font size, without extra line spacing: 860 + (200 -
        // 48) / 2 = 936.
        Assert.Equal(860 + (200 - 48) / 2f, origin.Y, 3);
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom)]
    public void AlignmentPutsTheLineAgainstTheEdges(HorizontalAlignment ax, VerticalAlignment ay)
    {
        var label = Make("Coins", 600, 200);
        label.HorizontalAlignment = ax;
        label.VerticalAlignment = ay;
        var origin = label.LineOrigin(0);
        var w = label.Layout.LineWidths[0];
        // The far edges are 240 + 600 = 840 and 860 + 200 = 1060; the line's own width or its
        // height of 48 is taken off to get its top-left.
        Assert.Equal(ax == HorizontalAlignment.Left ? 240 : 840 - w, origin.X, 3);
        Assert.Equal(ay == VerticalAlignment.Top ? 860 : 1060 - 48, origin.Y, 3);
    }

    [Fact]
    public void LongTextWrapsToTheWidthKeepingEveryWord()
    {
        const string text = "Drag the number tiles into the empty places so the sum comes out right";
        var label = Make(text, 500, 600, shrink: false);
        var layout = label.Layout;
        Assert.True(layout.Lines.Count >= 3);
        Assert.Equal(48, layout.FontSize);
        // Joining with single spaces restores the text only if the space at each break is dropped
        // from both lines and no word is lost or split.
        Assert.Equal(text, string.Join(" ", layout.Lines));
        AssertInsideBox(label);
        Assert.False(layout.Truncated);
    }

    [Fact]
    public void TextTooWideShrinksUntilItFits()
    {
        var label = Make("Missing Numbers", 400, 120, size: 90, wrap: false);
        var layout = label.Layout;
        // The upper bound of 89 proves that the size really came down from 90.
        Assert.InRange(layout.FontSize, Theme.MinTextSize, 89);
        Assert.Single(layout.Lines);
        Assert.False(layout.Truncated);
        AssertInsideBox(label);
        // Close to the largest size that fits: one step up would not.
        var m = _d.Engine.Fonts.Medium!.Metrics;
        // Guards against shrinking too far: a layout that jumped straight to the minimum would
        // pass the checks above but fail here.
        Assert.True(m.MeasureWidth("Missing Numbers", layout.FontSize + 1) > 400);
    }

    [Fact]
    public void ShrinkingStopsAtTheSmallestSizeAndCutsTheRest()
    {
        var text = string.Join(" ", Enumerable.Repeat("far too much text", 30));
        var label = Make(text, 300, 120, size: 90);
        // A label's own minimum of 10 does not take the text below Theme.MinTextSize, which is the
        // size the layout must end at.
        label.MinFontSize = 10;
        var layout = label.Layout;
        Assert.Equal(Theme.MinTextSize, layout.FontSize);
        Assert.True(layout.Truncated);
        Assert.EndsWith("\u2026", layout.Lines[^1]);
        AssertInsideBox(label);
    }

    [Fact]
    public void AWordLongerThanTheBoxIsBrokenInsideIt()
    {
        var label = Make("Supercalifragilistic", 200, 400, size: 48, shrink: false);
        var layout = label.Layout;
        Assert.True(layout.Lines.Count > 1);
        // Joined without a separator, the pieces must equal the word, so breaking inside a word
        // adds no hyphen and drops no letter.
        Assert.Equal("Supercalifragilistic", string.Concat(layout.Lines));
        AssertInsideBox(label);
    }

    // Lines are broken and cut between text elements: a surrogate pair or a letter with its accent
    // stays whole, in a word broken across lines and where an ellipsis cuts a line.
    [Theory]
    [InlineData("\U0001F600", true)]
    [InlineData("\U0001F600", false)]
    [InlineData("e\u0301", true)]
    [InlineData("e\u0301", false)]
    [InlineData("a\U0001F468\u200D\U0001F469\u200D\U0001F467", true)]
    public void LinesAreBrokenAndCutBetweenTextElements(string element, bool wrap)
    {
        // With shrinking off, 400 repeats cannot fit 300 x 200 at size 48, so both the breaking
        // and the ellipsis come into play.
        var text = string.Concat(Enumerable.Repeat(element, 400));
        var label = Make(text, 300, 200, size: 48, wrap: wrap, shrink: false);
        var layout = label.Layout;
        Assert.True(layout.Truncated);
        Assert.EndsWith("\u2026", layout.Lines[^1]);
        // A set is needed because the last case repeats two elements, a plain letter and a joined
        // emoji, and either may stand anywhere in a line.
        var whole = Elements(element).ToHashSet();
        foreach (var line in layout.Lines)
        {
            // The ellipsis is not one of the repeated elements, so it is taken off first; it is a
            // single char, which makes [..^1] enough.
            var body = line.EndsWith('\u2026') ? line[..^1] : line;
            Assert.All(Elements(body), e => Assert.True(whole.Contains(e), $"the line '{line}' splits a text element"));
        }
        if (wrap) Assert.True(layout.Lines.Count > 1);
        AssertInsideBox(label);
    }

    private static IEnumerable<string> Elements(string text)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) yield return e.GetTextElement();
    }

    // A text far longer than its box: only the lines the box shows are made, the last one cut.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AHugeTextKeepsToItsBox(bool spaces, bool wrap)
    {
        // One text has a space to break at after each word; the other is a single word of a
        // million letters.
        var text = spaces ? string.Concat(Enumerable.Repeat("long notes ", 100_000)) : new string('W', 1_000_000);
        var label = Make(text, 800, 300, size: 48, wrap: wrap);
        var layout = label.Layout;
        Assert.Equal(Theme.MinTextSize, layout.FontSize);
        Assert.True(layout.Truncated);
        Assert.EndsWith("\u2026", layout.Lines[^1]);
        // The first line takes the font size in height and each further one a LineAdvance, so the
        // count is one plus the whole advances that fit in what is left of 300.
        Assert.Equal(wrap ? 1 + (int)((300 - layout.FontSize) / layout.LineAdvance) : 1, layout.Lines.Count);
        // Keeps a line from carrying the text that lies beyond the box, above all in the case
        // without wrapping.
        Assert.All(layout.Lines, l => Assert.True(l.Length < 200));
        AssertInsideBox(label);
    }

    [Fact]
    public void LineBreaksAreKept()
    {
        var layout = Make("Score\n\n42", 600, 400).Layout;
        // Two breaks in a row leave an empty line between them, which must survive as an entry of
        // its own.
        Assert.Equal(new[] { "Score", "", "42" }, layout.Lines);
    }

    [Fact]
    public void TheLayoutIsMadeAgainOnlyWhenSomethingChanges()
    {
        var label = Make("Level 1", 600, 200);
        var first = label.Layout;
        Assert.Same(first, label.Layout);
        // The sum is worked out at run time and gives a new string with equal content, so the
        // label has to compare text by value, not by reference.
        label.Text = "Level " + 1;
        Assert.Same(first, label.Layout);
        label.Text = "Level 2";
        Assert.NotSame(first, label.Layout);
        var second = label.Layout;
        // This change goes through the transform and touches no property of the label, yet the
        // stored layout must still be dropped.
        label.Transform.SizeDelta = new Vector2(100, 200);
        Assert.NotSame(second, label.Layout);
    }

    [Fact]
    public void DrawingAnUnchangedLabelAllocatesNothing()
    {
        // Keeps the recording of drawn texts out of the measured loop.
        _d.Renderer.RecordTexts = false;
        var label = Make("Missing Signs: a label that wraps onto a few lines", 420, 400, size: 60);
        label.GameObject.Transform.LocalScale = new Vector2(1.1f);
        // Frames run before measuring, so that work done only on first use is not counted.
        _d.Step(2);
        // The label's whole share of a frame is its draw: it has no per-frame update.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) label.Draw(_d.Renderer, 1f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Confirms that the loop drew a wrapped text, since a single line would prove less.
        Assert.True(label.Layout.Lines.Count > 1);
    }

    [Fact]
    public void WhatIsDrawnIsTheLayoutsLines()
    {
        _d.Renderer.RecordTexts = true;
        var label = Make("one two three four five six", 260, 600, shrink: false);
        _d.Step();
        // Compares order and count too: one drawn text per layout line, from the top down.
        Assert.Equal(label.Layout.Lines, _d.Renderer.TextsDrawn);
    }
}
