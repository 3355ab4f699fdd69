/*
 * Pins down the arithmetic behind an attempt: operator precedence, real division, 32-bit whole
 * numbers and the texts that cannot be read. TryEvaluate gives a value that is either whole or
 * real, TryEvaluateWhole narrows it to an int, and ToText writes it out. The overflow cases also
 * go through AttemptCheck.Matches and ExpressionHint.For, so that judging and hinting agree with
 * the evaluator.
 */
using Sumora.Game.Play;

namespace Sumora.Game.Tests.Play;

public class ExpressionEvaluatorTests
{
    // text, whether it reads as a whole number, that number, the value text
    [Theory]
    [InlineData("2+3*4", true, 14, "14")]
    [InlineData("2*3+4", true, 10, "10")]
    [InlineData("10-4-3", true, 3, "3")]
    [InlineData("20/2/5", true, 2, "2")]
    [InlineData("2*9/3", true, 6, "6")]
    [InlineData("9-6/3*2", true, 5, "5")]
    [InlineData("1+2-3+4-5", true, -1, "-1")]
    [InlineData("2-5", true, -3, "-3")]
    [InlineData("8/2", true, 4, "4")]
    [InlineData("7/3*3", true, 7, "7")]
    [InlineData("1/3*3", true, 1, "1")]
    [InlineData("7/2*2", true, 7, "7")]
    [InlineData("7/2", false, 0, "3.5")]
    [InlineData("10/4", false, 0, "2.5")]
    [InlineData("1/3", false, 0, "0.333333333333333")]
    [InlineData("0/5", true, 0, "0")]
    [InlineData("7", true, 7, "7")]
    [InlineData("2147483646+1", true, int.MaxValue, "2147483647")]
    [InlineData("0-2147483647-1", true, int.MinValue, "-2147483648")]
    [InlineData("46340*46340", true, 2147395600, "2147395600")]
    [InlineData("65535*32768+32767", true, int.MaxValue, "2147483647")]
    [InlineData("2147483647/1+1", false, 0, "2147483648")]
    [InlineData("5/0", false, 0, "Infinity")]
    [InlineData("0/0", false, 0, "NaN")]
    [InlineData("1-5/0", false, 0, "-Infinity")]
    [InlineData("5/0*0", false, 0, "NaN")]
    public void EvaluatesAttempts(string text, bool whole, int expected, string valueText)
    {
        // Every row here must evaluate, even 5/0: division is real, so dividing by zero yields an
        // infinity or NaN instead of a failure.
        Assert.True(ExpressionEvaluator.TryEvaluate(text, out var value));
        Assert.Equal(valueText, ExpressionEvaluator.ToText(value));
        // A real value still reads as whole when it has no fraction and fits an int. 7/3*3
        // therefore gives 7, while 2147483647/1+1 is 2147483648, one too many, and is refused.
        Assert.Equal(whole, ExpressionEvaluator.TryEvaluateWhole(text, out var number));
        // For a row that is not whole, the expected number is only a filler and goes unchecked.
        if (whole) Assert.Equal(expected, number);
    }

    /// <summary>
    /// One division makes the whole expression real, which lifts the 32-bit limit: 8/2+2147483647
    /// is 2147483651, beyond int.MaxValue, and still evaluates.
    /// </summary>
    [Fact]
    public void DivisionIsRealEvenWhenEven()
    {
        Assert.True(ExpressionEvaluator.TryEvaluate("8/2", out var divided));
        Assert.True(divided.IsReal);
        Assert.True(ExpressionEvaluator.TryEvaluate("8/2+2147483647", out var mixed));
        Assert.True(mixed.IsReal);
        Assert.Equal(2147483651.0, mixed.Real);
        Assert.True(ExpressionEvaluator.TryEvaluate("8*2", out var product));
        Assert.False(product.IsReal);
    }

    // A whole step that leaves 32 bits is a wrong attempt, also when a later step would bring the
    // value back (2147483647+1-1) or when wrapping would land on a plausible target (65536*65536 as 0).
    [Theory]
    [InlineData("2147483647+1", int.MinValue)]
    [InlineData("65536*65536", 0)]
    [InlineData("65536*65536+7", 7)]
    [InlineData("46341*46341", -2147479015)]
    [InlineData("0-2147483647-2", int.MaxValue)]
    [InlineData("2147483647+1-1", int.MaxValue)]
    [InlineData("65536*32768-1", int.MaxValue)]
    [InlineData("65536*65536/65536", 0)]
    [InlineData("3+65536*65536*2-3", 0)]
    public void WholeValuesBeyond32BitsAreWrong(string text, int wrapped)
    {
        // The second argument is what wrapping 32-bit arithmetic would give: 46341*46341 is
        // 2147488281, less 4294967296 is -2147479015. Matches is asked for just that target, so an
        // evaluator that wrapped would accept it and fail here.
        Assert.False(ExpressionEvaluator.TryEvaluate(text, out _));
        Assert.False(ExpressionEvaluator.TryEvaluateWhole(text, out _));
        Assert.False(AttemptCheck.Matches(text, wrapped));
        Assert.Equal("= ?", ExpressionHint.For(text));
    }

    /// <summary>
    /// Signs stand only between two operands, so a leading minus is unreadable although results may
    /// be negative. Blanks, brackets, decimal points and full-width digits are refused too, as is a
    /// literal above 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("+")]
    [InlineData("2+")]
    [InlineData("+2")]
    [InlineData("-2+5")]
    [InlineData("2++3")]
    [InlineData("2 + 3")]
    [InlineData("2+3)")]
    [InlineData("(2+3)")]
    [InlineData("2x3")]
    [InlineData("2.5+1")]
    [InlineData("２+3")]
    [InlineData("2147483648")]
    [InlineData("99999999999999999999+1")]
    public void UnreadableAttemptsAreWrongNotErrors(string text)
    {
        // Both calls must return false; an exception would fail the test as well.
        Assert.False(ExpressionEvaluator.TryEvaluate(text, out _));
        Assert.False(ExpressionEvaluator.TryEvaluateWhole(text, out _));
    }
}
