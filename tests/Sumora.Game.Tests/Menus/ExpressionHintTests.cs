/*
 * Checks that a hint shows only whole results: 7/3*3 gives 7, where truncating midway would give
 * 6, while 7/2 and 5/0 give a question mark.
 */
using Sumora.Game.Play;

namespace Sumora.Game.Tests.Menus;

public class ExpressionHintTests
{
    [Theory]
    [InlineData("2+3*4", "= 14")]
    [InlineData("3-5", "= -2")]
    [InlineData("7/3*3", "= 7")]
    [InlineData("7/2", "= ?")]
    [InlineData("5/0", "= ?")]
    [InlineData("", "= ?")]
    [InlineData(null, "= ?")]
    public void The_hint_is_the_whole_value_or_a_question_mark(string? attempt, string hint) =>
        Assert.Equal(hint, ExpressionHint.For(attempt));
}
