using Sumora.Game.Progress;

namespace Sumora.Game.Tests.Progress;

public class DailyShareTests
{
    // A question written as its points ("s77" solved with 77 points) or "x" for one missed.
    public static TheoryData<string, string, string[], string> Days => new()
    {
        {
            "numbers", "2025-03-14", ["s100", "s90", "s67", "s66", "s34", "s33", "s1", "s0", "x", "s80"],
            "Sumora daily \u00B7 Missing Numbers\n2025-03-14 \u00B7 471 points \u00B7 9/10\n\U0001F7E9\U0001F7E9\U0001F7E9\U0001F7E8\U0001F7E8\U0001F7E7\U0001F7E7\U0001F7E7\u2B1B\U0001F7E9"
        },
        {
            "signs", "2025-12-31", ["x", "x", "x", "x", "x", "x", "x", "x", "x", "x"],
            "Sumora daily \u00B7 Missing Signs\n2025-12-31 \u00B7 0 points \u00B7 0/10\n\u2B1B\u2B1B\u2B1B\u2B1B\u2B1B\u2B1B\u2B1B\u2B1B\u2B1B\u2B1B"
        },
        {
            // A try ended before its tenth question: the questions it never reached are missed.
            "signs", "2026-01-01", ["s95", "s50"],
            "Sumora daily \u00B7 Missing Signs\n2026-01-01 \u00B7 145 points \u00B7 2/10\n\U0001F7E9\U0001F7E8\u2B1B\u2B1B\u2B1B\u2B1B\u2B1B\u2B1B\u2B1B\u2B1B"
        },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void The_shared_result_has_the_day_the_mode_the_score_and_one_mark_per_question(string mode, string day, string[] questions, string expected)
    {
        var date = DateOnly.ParseExact(day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var played = questions.Select(q => q == "x"
            ? new QuestionRecord(1, 10, QuestionOutcome.Lost, 0)
            : new QuestionRecord(1, 3, QuestionOutcome.Solved, int.Parse(q[1..], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        var run = RunRecord.FromQuestions(date.ToDateTime(new TimeOnly(23, 30)), TimeSpan.FromHours(5), RunKind.Daily, mode, 0,
            played.Sum(q => q.Points), 0, 0, date, played);
        var text = DailyShare.Text(run);
        Assert.Equal(expected, text);
        // Spoiler-free: no digit in the marks' line, so no target, tile or answer can be read from it.
        Assert.DoesNotContain(text.Split('\n')[2], char.IsDigit);
    }
}
