namespace Sumora.Game.Progress;

/// <summary>
/// A finished run as the history keeps it. The moment it ended is kept in UTC together with the
/// offset of the player's clock from UTC at that moment, so the calendar day it was played on stays
/// the day the player saw, whatever zone or clock the game runs under later.
/// </summary>
public sealed record RunRecord
{
    public long Id { get; init; }
    public required DateTime FinishedUtc { get; init; }
    public required TimeSpan UtcOffset { get; init; }
    public required RunKind Kind { get; init; }
    public required string Mode { get; init; }
    /// <summary>The chosen level of a practice run; 0 for a ranked run, whose levels rise.</summary>
    public int Level { get; init; }
    public int Points { get; init; }
    public int Answered { get; init; }
    public int Lost { get; init; }
    public int Passes { get; init; }
    public int Reveals { get; init; }
    public int Discards { get; init; }
    /// <summary>The UTC date of the day's challenge the run played; null for other runs.</summary>
    public DateOnly? DailyDate { get; init; }
    public IReadOnlyList<QuestionRecord> Questions { get; init; } = [];

    /// <summary>The calendar day of the player's clock when the run ended.</summary>
    public DateOnly LocalDate => DateOnly.FromDateTime(FinishedUtc + UtcOffset);

    /// <summary>The mean seconds of the solved questions; null when none was solved.</summary>
    public double? AverageAnswerSeconds { get; init; }

    /// <summary>The lowest and highest level among the run's questions; (0, 0) without questions.</summary>
    public (int Lowest, int Highest) LevelsMet { get; init; }

    /// <summary>Counts for the streak: a ranked run or the first try of a day's challenge.</summary>
    public bool CountsForStreak => Kind is RunKind.Ranked or RunKind.Daily;

    /// <summary>The record of a run from its questions: the average, the levels met and the counts follow from them.</summary>
    public static RunRecord FromQuestions(DateTime finishedUtc, TimeSpan utcOffset, RunKind kind, string mode, int level, int points,
        int reveals, int discards, DateOnly? dailyDate, IReadOnlyList<QuestionRecord> questions)
    {
        int answered = 0, lost = 0, passes = 0, lowest = 0, highest = 0;
        double solvedSeconds = 0;
        foreach (var q in questions)
        {
            switch (q.Outcome)
            {
                case QuestionOutcome.Solved: answered++; solvedSeconds += q.Seconds; break;
                case QuestionOutcome.Lost: lost++; break;
                default: passes++; break;
            }
            lowest = lowest == 0 ? q.Level : Math.Min(lowest, q.Level);
            highest = Math.Max(highest, q.Level);
        }
        return new RunRecord
        {
            FinishedUtc = DateTime.SpecifyKind(finishedUtc, DateTimeKind.Utc),
            UtcOffset = utcOffset,
            Kind = kind,
            Mode = mode,
            Level = level,
            Points = points,
            Answered = answered,
            Lost = lost,
            Passes = passes,
            Reveals = reveals,
            Discards = discards,
            DailyDate = dailyDate,
            Questions = questions,
            AverageAnswerSeconds = answered > 0 ? solvedSeconds / answered : null,
            LevelsMet = (lowest, highest),
        };
    }
}
