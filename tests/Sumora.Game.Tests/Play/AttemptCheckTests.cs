/*
 * Checks how a player's filled slots become an attempt text and when that text is accepted. Small
 * helpers stand between the rows and AttemptCheck: Code builds a problem code from a form, Numbers
 * and Signs call the two joining methods with a fresh buffer of MaxLength, and Text turns the
 * returned span into a string or null. Acceptance is tested separately, on plain attempt texts.
 */
using Sumora.Game.Play;
using Sumora.Game.State;

namespace Sumora.Game.Tests.Play;

public class AttemptCheckTests
{
    /// <summary>A problem code with this form and these operands (placeholders when none are given).</summary>
    private static ProblemCode? Code(string? form, IReadOnlyList<string>? operands = null)
    {
        // A null form stands for having no problem code at all.
        if (form == null) return null;
        // Operands and operators alternate between blanks, so "a + b * c" splits into 5 pieces and
        // gives (5 + 1) / 2 = 3 operands.
        var count = (form.Split(' ').Length + 1) / 2;
        return ProblemCode.Parse(["0", form, string.Join(",", operands ?? Enumerable.Repeat("1", count))]);
    }

    /// <summary>
    /// An empty span is how AttemptCheck reports no attempt; null keeps that apart from a real text
    /// in the asserts.
    /// </summary>
    private static string? Text(ReadOnlySpan<char> attempt) => attempt.IsEmpty ? null : attempt.ToString();

    private static string? Numbers(int level, string? form, int[] slots) =>
        Text(AttemptCheck.NumbersAttempt(level, Code(form), slots, new char[AttemptCheck.MaxLength]));

    /// <summary>
    /// The form is built with plus signs only, as in "a + b + c", so another sign in the result can
    /// only have come from the slots.
    /// </summary>
    private static string? Signs(int level, string[] operands, string?[] slots)
    {
        var form = string.Join(" + ", operands.Select((_, i) => ((char)('a' + i)).ToString()));
        return Text(AttemptCheck.SignsAttempt(level, Code(form, operands), slots, new char[AttemptCheck.MaxLength]));
    }

    /// <summary>
    /// The level decides how many operands are joined: two at level 1, three at 3, four at 5 and
    /// five at 7. The last row has a form and slots for three, yet level 1 yields just "7+3".
    /// </summary>
    [Theory]
    [InlineData(1, "a + b", new[] { 7, 3 }, "7+3")]
    [InlineData(3, "a + b * c", new[] { 2, 3, 4 }, "2+3*4")]
    [InlineData(5, "a * b - c / d", new[] { 6, 4, 8, 2 }, "6*4-8/2")]
    [InlineData(7, "a - b + c * d / e", new[] { 9, 1, 4, 6, 3 }, "9-1+4*6/3")]
    [InlineData(1, "a + b * c", new[] { 7, 3, 5 }, "7+3")]
    public void NumbersAttemptJoinsSlotsWithTheFormsOperators(int level, string form, int[] slots, string expected) =>
        Assert.Equal(expected, Numbers(level, form, slots));

    /// <summary>
    /// Level 3 needs three operands, so a form with two or slots with two give no attempt, and
    /// neither does a missing code.
    /// </summary>
    [Theory]
    [InlineData(3, "a + b", new[] { 2, 3, 4 })]
    [InlineData(3, "a + b * c", new[] { 2, 3 })]
    [InlineData(1, null, new[] { 2, 3 })]
    public void NumbersAttemptWithMissingPiecesIsNoAttempt(int level, string? form, int[] slots) =>
        Assert.Null(Numbers(level, form, slots));

    [Fact]
    public void SignsAttemptJoinsOperandsWithSlotSigns()
    {
        Assert.Equal("6*4-8/2", Signs(5, ["6", "4", "8", "2"], ["*", "-", "/"]));
        // A slot may be unfilled as null or as an empty string, and both leave the attempt
        // incomplete. The last case has signs enough but only two operands for level 3.
        Assert.Null(Signs(3, ["3", "4", "5"], ["+", null]));
        Assert.Null(Signs(3, ["3", "4", "5"], ["+", ""]));
        Assert.Null(Signs(3, ["3", "4"], ["+", "+"]));
    }

    /// <summary>
    /// The value must equal the target exactly: 7/2 is 3.5 and matches neither 3 nor 4, while 7/2*2
    /// comes back to 7. Time left must be above zero, so a right answer at 0 is refused.
    /// </summary>
    [Theory]
    [InlineData("7+3", 10, 5f, true)]
    [InlineData("9+1", 10, 5f, true)]
    [InlineData("7/2*2", 7, 5f, true)]
    [InlineData("2-5", -3, 5f, true)]
    [InlineData("7/2", 3, 5f, false)]
    [InlineData("7/2", 4, 5f, false)]
    [InlineData("5/0", 0, 5f, false)]
    [InlineData("7+3", 11, 5f, false)]
    [InlineData("7+3", 10, 0f, false)]
    [InlineData("7+3", 10, -0.01f, false)]
    [InlineData(null, 0, 5f, false)]
    public void AcceptsOnlyTheTargetWhileTimeIsLeft(string? attempt, int target, float timeRemaining, bool accepted) =>
        Assert.Equal(accepted, AttemptCheck.IsAccepted(attempt, target, timeRemaining));
}
