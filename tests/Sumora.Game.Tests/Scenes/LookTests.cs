/*
 * Checks that each listed pairing of text and ground reaches the contrast threshold in every
 * theme. TextsAndGrounds crosses the themes with Cases and passes just their names; the test looks
 * both up again and compares the ratio with Contrast.Text. A last test pins the contrast
 * arithmetic itself to known values.
 */
using Sumora.Game.Scenes;
using Sumora.Platform;

namespace Sumora.Game.Tests.Scenes;

/// <summary>Every text of the game stands out from what it is drawn on, computed from each theme's own colours.</summary>
public class LookTests
{
    private static Rgba Over(Rgba top, Rgba below) => Contrast.Over(top, below);

    /// <summary>
    /// Names must be unique, since the test finds a case by its name with Single. Translucent tints
    /// are first blended over the panel, because the ratio needs the colour that is really seen.
    /// </summary>
    private static readonly (string What, Func<LookTheme, Rgba> Text, Func<LookTheme, Rgba> Ground)[] Cases =
    [
        ("secondary ink on the paper", t => t.InkSecondary, t => t.Paper),
        ("secondary ink on a panel", t => t.InkSecondary, t => t.Panel),
        ("secondary ink on a report column of numbers", t => t.InkSecondary, t => Over(t.NumbersAccent.WithAlpha(t.TintStrength), t.Panel)),
        ("secondary ink on a report column of signs", t => t.InkSecondary, t => Over(t.SignsAccent.WithAlpha(t.TintStrength), t.Panel)),
        ("secondary ink on the record column", t => t.InkSecondary, t => Over(t.Track.WithAlpha(t.TintStrength), t.Panel)),
        ("secondary ink on a practice report box", t => t.InkSecondary, t => Over(t.Track.WithAlpha(0.6f), t.Panel)),
        ("secondary ink on the coins band", t => t.InkSecondary, t => t.CoinBand),
        ("ink on the paper", t => t.Ink, t => t.Paper),
        ("ink on a numbers tile", t => t.OnAccent, t => t.NumbersAccent),
        ("ink on a signs button", t => t.OnAccent, t => t.SignsAccent),
        ("ink on a quiet button", t => t.Ink, t => t.Track),
        ("ink on a coin button", t => t.OnAccent, t => t.Coin),
        ("signs shade on a panel", t => t.SignsInk, t => t.Panel),
        ("notice ink on its card", t => t.NoticeInk, t => t.NoticePaper),
    ];

    public static TheoryData<string, string> TextsAndGrounds()
    {
        var data = new TheoryData<string, string>();
        foreach (var t in LookTheme.All)
            foreach (var c in Cases) data.Add(t.Key, c.What);
        return data;
    }

    [Theory]
    [MemberData(nameof(TextsAndGrounds))]
    public void Text_has_at_least_4_5_to_1_against_what_it_is_drawn_on(string theme, string what)
    {
        var t = LookTheme.Find(theme)!;
        var c = Cases.Single(x => x.What == what);
        var ratio = Contrast.Ratio(c.Text(t), c.Ground(t));
        Assert.True(ratio >= Contrast.Text, $"{what} in the {theme} theme: {ratio:F2}:1");
    }

    [Fact]
    public void The_contrast_is_computed_as_published()
    {
        // Black on white is (1 + 0.05) / (0 + 0.05) = 21, the highest ratio there is, and a colour
        // on itself gives 1, the lowest.
        Assert.Equal(21, Contrast.Ratio(Rgba.Black, Rgba.White), 2);
        Assert.Equal(1, Contrast.Ratio(LookTheme.Light.Paper, LookTheme.Light.Paper), 6);
        Assert.Equal(3.13, Contrast.Ratio(Rgba.Hex("#8A8AA0"), LookTheme.Light.Paper), 2);
        // Half of 255 is 127.5, which has to round up to 128.
        Assert.Equal(new Rgba(128, 128, 128), Contrast.Over(Rgba.White.WithAlpha(0.5f), Rgba.Black));
    }
}
