/*
 * Checks that a tile's meaning can be read back from its object name, with or without one
 * "(Clone)" suffix. Number tiles go through TryReadNumber and sign tiles through ReadSign, which
 * finds the matching entry of Sign.All. Names that fit neither give false or null.
 */
using System.Globalization;
using Sumora.Game.Play;
using Sumora.Game.State;

namespace Sumora.Game.Tests.Play;

public class TileNameTests
{
    /// <summary>
    /// One suffix is taken off and the rest must be a whole number, so a doubled suffix is refused.
    /// </summary>
    [Theory]
    [InlineData("7(Clone)", 7)]
    [InlineData("20(Clone)", 20)]
    [InlineData("-3(Clone)", -3)]
    [InlineData("7", 7)]
    [InlineData("x(Clone)", null)]
    [InlineData("numberSlot(Clone)", null)]
    [InlineData("7(Clone)(Clone)", null)]
    public void A_number_tiles_value_comes_from_its_name_whatever_the_culture(string name, int? value)
    {
        // Kept so that the finally block can restore it even after a failed assert; later code on
        // this thread would otherwise run with "~" as its minus sign.
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A culture with a minus sign of its own: a parser that follows the culture misreads "-3".
            var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            odd.NumberFormat.NegativeSign = "~";
            CultureInfo.CurrentCulture = odd;
            Assert.Equal(value.HasValue, TileName.TryReadNumber(name, out var read));
            if (value.HasValue) Assert.Equal(value.Value, read);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData("plus(Clone)", "+")]
    [InlineData("minus(Clone)", "-")]
    [InlineData("times(Clone)", "*")]
    [InlineData("divide(Clone)", "/")]
    [InlineData("add(Clone)", null)]
    [InlineData("7(Clone)", null)]
    public void A_sign_tiles_sign_comes_from_its_name(string name, string? symbol) =>
        Assert.Equal(symbol, TileName.ReadSign(name)?.Symbol);

    [Fact]
    public void Every_sign_reads_back_from_the_names_it_is_written_under()
    {
        foreach (var sign in Sign.All)
        {
            // Same, not Equal: reading must return the shared instance from Sign.All and not a
            // copy.
            Assert.Same(sign, TileName.ReadSign(TileName.OfSign(sign)));
            Assert.Same(sign, Sign.OfSymbol(sign.Symbol));
            Assert.EndsWith("/" + sign.Word, sign.Template);
            Assert.Equal(sign.Template, Gameplay.GetOperationObj(sign.Symbol));
        }
        // Fails when two signs share a glyph, and also when a sign is added or removed.
        Assert.Equal(4, Sign.All.Select(s => s.Glyph).Distinct().Count());
    }
}
