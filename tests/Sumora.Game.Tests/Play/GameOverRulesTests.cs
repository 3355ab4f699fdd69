/*
 * Checks the rules that turn a finished run into a payout, an advertisement decision and a
 * practice report, and those that set a question's time and draw its clock. The rules are called
 * directly with plain numbers, so no scene or harness is needed. Most rows sit on or beside a
 * threshold, which makes them the place to look when a limit is changed.
 */
using Sumora.Game.Play;
using Sumora.Game.Economy;

namespace Sumora.Game.Tests.Play;

public class GameOverRulesTests
{
    /// <summary>
    /// An exact half goes to the even neighbour, so 4.5 pays 4 but 5.5 pays 6; other fractions go
    /// to the nearest, as 2.86 to 3.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 4)]
    [InlineData(5.5f, 6)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.86f, 3)]
    [InlineData(0f, 0)]
    public void The_payout_rounds_halves_to_even(float earned, int paid) => Assert.Equal(paid, GameOverRules.Payout(earned));

    /// <summary>
    /// Run 1 is an exception to the multiples of three, which is why 1 and 3 are both due.
    /// </summary>
    [Fact]
    public void The_interstitial_is_tried_at_the_first_and_every_third_run()
    {
        var due = Enumerable.Range(1, 9).Where(GameOverRules.InterstitialDue);
        Assert.Equal(new[] { 1, 3, 6, 9 }, due);
    }

    /// <summary>
    /// The average divides the total by ten questions, not by the right ones: 32.5 with 6 right is
    /// 3.25s. From 5 right on, the comment also depends on whether that average reaches half the
    /// level time: with 7 right of a 20 second level, 9.99 asks for more speed and 10 sends the
    /// player on.
    /// </summary>
    [Theory]
    [InlineData(6, 32.5f, 10f, "3.25s", "Good! See if you can increase your speed")]
    [InlineData(6, 50f, 10f, "5s", "Great! See if you can get 10/10")]
    [InlineData(0, 0f, 10f, "N/A", "Hey, try working through the lower levels first")]
    [InlineData(4, 8f, 10f, "0.8s", "Hey, try working through the lower levels first")]
    [InlineData(5, 80f, 10f, "8s", "Great! See if you can get 10/10")]
    [InlineData(7, 99.9f, 20f, "9.99s", "Awesome! you can go faster")]
    [InlineData(7, 100f, 20f, "10s", "Awesome! Try the next level")]
    [InlineData(8, 20f, 20f, "2s", "Awesome! you can go faster")]
    [InlineData(9, 150f, 20f, "15s", "Awesome! Try the next level")]
    [InlineData(10, 30f, 20f, "3s", "Very Impressive! Try the next level")]
    [InlineData(10, 125f, 20f, "12.5s", "Perfect! Test yourself on the next level")]
    public void The_practice_report(int correct, float total, float levelTime, string avg, string comment)
    {
        Assert.Equal(avg, GameOverRules.AverageTime(total));
        Assert.Equal(comment, GameOverRules.Comment(correct, total, levelTime));
        Assert.Equal($"{correct}/10", GameOverRules.ScoreOutOf10(correct));
    }
}

public class RoundRulesTests
{
    /// <summary>
    /// Rounding up keeps "1s" on show until the time is really gone, and a clock that overshoots to
    /// -0.7 still reads "0s".
    /// </summary>
    [Theory]
    [InlineData(10f, "10s")]
    [InlineData(9.01f, "10s")]
    [InlineData(0.2f, "1s")]
    [InlineData(0f, "0s")]
    [InlineData(-0.7f, "0s")]
    public void The_clock_shows_whole_seconds_rounded_up_and_never_below_zero(float left, string text) =>
        Assert.Equal(text, RoundRules.ClockText(left));

    [Theory]
    [InlineData(1, "numbers", 10f)]
    [InlineData(1, "signs", 7f)]
    [InlineData(7, "numbers", 60f)]
    [InlineData(6, "signs", 25f)]
    public void Question_time_by_level_and_mode(int level, string mode, float seconds) =>
        Assert.Equal(seconds, RoundRules.QuestionTime(level, mode));

    /// <summary>
    /// Halfway, each channel is 127.5 and comes out as 128.
    /// </summary>
    [Fact]
    public void The_clock_colour_blends_from_red_to_green()
    {
        Assert.Equal(new Sumora.Platform.Rgba(255, 0, 0), RoundRules.ClockColour(0));
        Assert.Equal(new Sumora.Platform.Rgba(0, 255, 0), RoundRules.ClockColour(1));
        Assert.Equal(new Sumora.Platform.Rgba(128, 128, 0), RoundRules.ClockColour(0.5f));
        // A level outside the table gives null instead of a time, so callers have to handle it.
        Assert.Null(RoundRules.QuestionTime(0, "numbers"));
    }
}
