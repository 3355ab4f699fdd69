/*
 * Builds run records whose fields all follow from one number, and recognises them after they were
 * read back. For makes run i; IsWhole takes the number from Points, builds that run again and
 * compares, so a run mixed from two writes does not match.
 */
using Sumora.Game.Progress;

namespace Sumora.Game.SaveLoop;

/// <summary>The run written as number i, and the test that a run read back is one of them, whole.</summary>
public static class HistoryLoopRecord
{
    private static readonly DateTime Start = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Must give the same result on each call, as IsWhole relies on it. Run 7 ends at 12:07 with an
    /// offset of one hour, mode "signs" and 12 questions.
    /// </summary>
    public static RunRecord For(int i)
    {
        var questions = new List<QuestionRecord>();
        for (var q = 0; q < QuestionCount(i); q++)
            questions.Add(new QuestionRecord(1 + q % 7, i + q / 10.0, (QuestionOutcome)(q % 3), q));
        return RunRecord.FromQuestions(Start.AddMinutes(i), TimeSpan.FromHours(i % 3), (RunKind)(i % 3),
            i % 2 == 0 ? "numbers" : "signs", i % 7, i, i % 5, i % 4, null, questions);
    }

    /// <summary>
    /// From 5 to 44 questions: run 39 has 44 and run 40 has 5 again, so neighbouring runs differ in
    /// length.
    /// </summary>
    private static int QuestionCount(int i) => 5 + i % 40;

    public static bool IsWhole(RunRecord run)
    {
        var i = run.Points;
        // Numbering starts at 1, so zero or less was never written.
        if (i <= 0) return false;
        var expected = For(i);
        return run.Questions.Count == expected.Questions.Count
            && run.Questions.SequenceEqual(expected.Questions)
            && run.FinishedUtc == expected.FinishedUtc && run.UtcOffset == expected.UtcOffset
            && run.Kind == expected.Kind && run.Mode == expected.Mode && run.Level == expected.Level
            && run.Answered == expected.Answered && run.Lost == expected.Lost && run.Passes == expected.Passes
            && run.Reveals == expected.Reveals && run.Discards == expected.Discards
            && run.LevelsMet == expected.LevelsMet && run.AverageAnswerSeconds == expected.AverageAnswerSeconds;
    }
}
