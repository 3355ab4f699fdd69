using Sumora.Game.Scenes;
using Sumora.Platform;

namespace Sumora.Game.Tests.Scenes;

/// <summary>Every text of the game stands out from what it is drawn on, computed from the game's own colours.</summary>
public class LookTests
{
    /// <summary>The contrast ratio of two opaque colours: (lighter + 0.05) / (darker + 0.05) of their relative luminance.</summary>
    private static double Contrast(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Rgba c)
    {
        static double Linear(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    /// <summary>A see-through colour as it shows over an opaque one.</summary>
    private static Rgba Over(Rgba top, Rgba below)
    {
        var a = top.Alpha;
        byte Mix(byte t, byte b) => (byte)Math.Round(t * a + b * (1 - a));
        return new Rgba(Mix(top.R, below.R), Mix(top.G, below.G), Mix(top.B, below.B));
    }

    public static TheoryData<string, Rgba, Rgba> TextsAndGrounds => new()
    {
        { "secondary ink on the paper", Look.InkSecondary, Look.Paper },
        { "secondary ink on a panel", Look.InkSecondary, Look.Panel },
        { "secondary ink on a report column of numbers", Look.InkSecondary, Over(Look.ReportTint(Look.NumbersAccent), Look.Panel) },
        { "secondary ink on a report column of signs", Look.InkSecondary, Over(Look.ReportTint(Look.SignsAccent), Look.Panel) },
        { "secondary ink on the record column", Look.InkSecondary, Over(Look.ReportTint(Look.Track), Look.Panel) },
        { "secondary ink on a practice report box", Look.InkSecondary, Over(Look.ReportBox, Look.Panel) },
        { "secondary ink on the coins band", Look.InkSecondary, Look.CoinBand },
        { "ink on the paper", Look.Ink, Look.Paper },
        { "ink on a numbers tile", Look.Ink, Look.NumbersAccent },
        { "ink on a signs button", Look.Ink, Look.SignsAccent },
        { "ink on a quiet button", Look.Ink, Look.Track },
        { "ink on a coin button", Look.Ink, Look.Coin },
        { "signs shade on a panel", Look.SignsPressed, Look.Panel },
        { "notice ink on its card", Look.NoticeInk, Look.NoticePaper },
    };

    [Theory]
    [MemberData(nameof(TextsAndGrounds))]
    public void Text_has_at_least_4_5_to_1_against_what_it_is_drawn_on(string what, Rgba text, Rgba ground) =>
        Assert.True(Contrast(text, ground) >= 4.5, $"{what}: {Contrast(text, ground):F2}:1");

    [Fact]
    public void The_contrast_is_computed_as_published()
    {
        Assert.Equal(21, Contrast(Rgba.Black, Rgba.White), 2);
        Assert.Equal(1, Contrast(Look.Paper, Look.Paper), 6);
        Assert.Equal(3.13, Contrast(Rgba.Hex("#8A8AA0"), Look.Paper), 2);
    }
}
