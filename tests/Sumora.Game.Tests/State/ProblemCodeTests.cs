/*
 * Tests how a three-part problem code, made of target, form and operand list, is read into tokens,
 * signs and numbers. ProblemCode.TryParse reports why a code is refused and Parse throws for the
 * same input. PlayableCode.TryRead goes further and also demands that the operands have number
 * tiles.
 */
using Sumora.Game.State;

namespace Sumora.Game.Tests.State;

public class ProblemCodeTests
{
    [Fact]
    public void ReadsTargetFormAndOperands()
    {
        var code = ProblemCode.Parse(["14", "a + b * c", "2, 3,4"]);
        Assert.Equal(14, code.Target);
        Assert.Equal(["a", "+", "b", "*", "c"], code.Tokens);
        Assert.Equal(["+", "*"], code.Operators);
        Assert.Equal([Sign.Plus, Sign.Times], code.Signs);
        Assert.Equal([2, 3, 4], code.Operands);
        Assert.Equal(["2", "3", "4"], code.OperandTexts);
        // Writing the code back drops the space that stood after the first comma, so the result is
        // normalised and not a copy of the input.
        Assert.Equal(["14", "a + b * c", "2,3,4"], code.ToArray());
        // A target may be negative, as in 2 - 5 = -3, although an operand may not. A fourth part
        // is ignored.
        Assert.True(ProblemCode.TryParse(["-3", "a - b", "2,5", "extra"], out var negative));
        Assert.Equal(-3, negative.Target);
    }

    [Fact]
    public void OperandsKeepTheirWrittenTextSoACodeWithoutATileForOneIsNotPlayable()
    {
        var code = ProblemCode.Parse(["7", "a + b", "07, 0"]);
        Assert.Equal([7, 0], code.Operands);
        Assert.Equal(["07", "0"], code.OperandTexts);
        // "07" reads as the number 7 but has no tile under that spelling. Checking the parsed
        // number alone would let it through, so the written text is kept beside it.
        Assert.False(PlayableCode.TryRead(1, ["7", "a + b", "07, 0"], out _, out var why));
        Assert.Contains("'07'", why);
        Assert.True(PlayableCode.TryRead(1, ["7", "a + b", "7, 0"], out _, out _));
    }

    /// <summary>
    /// 2147483648 is one more than a 32-bit integer can hold. The form must alternate names and
    /// signs with single spaces, and the operand list must have exactly as many entries as the form
    /// has names.
    /// </summary>
    [Theory]
    [InlineData(null, "a + b", "1,2")]
    [InlineData("x", "a + b", "1,2")]
    [InlineData("2147483648", "a + b", "1,2")]
    [InlineData("3", "a +  b", "1,2")]
    [InlineData("3", "a + b +", "1,2")]
    [InlineData("3", "a % b", "1,2")]
    [InlineData("3", "a ++ b", "1,2")]
    [InlineData("3", "a+ + b", "1,2")]
    [InlineData("3", "a + b", "1,2,3")]
    [InlineData("3", "a + b", "1")]
    [InlineData("3", "a + b", "1,,2")]
    [InlineData("3", "a + b", "1,-2")]
    [InlineData("3", "a + b", "1;2")]
    [InlineData("3", "a + b", null)]
    public void MalformedCodesAreRefusedWithAReason(string? target, string? form, string? operands)
    {
        Assert.False(ProblemCode.TryParse([target, form, operands], out _, out var error));
        Assert.NotEmpty(error);
        Assert.Throws<FormatException>(() => ProblemCode.Parse([target, form, operands]));
    }

    [Fact]
    public void TooShortOrMissingCodesAreRefused()
    {
        // Missing input and a code of two parts give false here, without an exception.
        Assert.False(ProblemCode.TryParse(null, out _));
        Assert.False(ProblemCode.TryParse(["3", "a + b"], out _));
    }
}
