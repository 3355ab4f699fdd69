using System.Globalization;
using System.Text;
using Sumora.Game.State;

namespace Sumora.Game.Progress;

/// <summary>
/// The day's challenge result as a player shares it: the date, the mode, the score and one mark per
/// question by how fast it was solved, and nothing of the questions themselves (no target, no tile),
/// so it spoils the day for nobody.
/// </summary>
public static class DailyShare
{
    public static readonly IReadOnlyDictionary<DailyMark, string> Symbols = new Dictionary<DailyMark, string>
    {
        [DailyMark.Fast] = "\U0001F7E9",
        [DailyMark.Steady] = "\U0001F7E8",
        [DailyMark.Slow] = "\U0001F7E7",
        [DailyMark.Missed] = "\u2B1B",
    };

    /// <summary>A question's mark: its points are the share of its time left, so they tell how fast it was.</summary>
    public static DailyMark MarkOf(QuestionRecord q) => q.Outcome != QuestionOutcome.Solved ? DailyMark.Missed
        : q.Points >= 67 ? DailyMark.Fast
        : q.Points >= 34 ? DailyMark.Steady
        : DailyMark.Slow;

    /// <summary>One mark per question of the day; questions a try never reached are missed.</summary>
    public static List<DailyMark> Marks(RunRecord run)
    {
        var marks = run.Questions.Take(DailyChallenge.QuestionCount).Select(MarkOf).ToList();
        while (marks.Count < DailyChallenge.QuestionCount) marks.Add(DailyMark.Missed);
        return marks;
    }

    public static string ModeTitle(string mode) => mode == GameController.NumbersMode ? "Missing Numbers" : "Missing Signs";

    /// <summary>The two lines of words above the marks.</summary>
    public static (string Heading, string Score) Lines(RunRecord run) =>
        ("Sumora daily \u00B7 " + ModeTitle(run.Mode),
         string.Create(CultureInfo.InvariantCulture, $"{HistoryStore.DateText(run.DailyDate ?? DateOnly.FromDateTime(run.FinishedUtc))} \u00B7 {run.Points} points \u00B7 {Marks(run).Count(m => m != DailyMark.Missed)}/{DailyChallenge.QuestionCount}"));

    /// <summary>The text copied for sharing: the two lines and the row of marks.</summary>
    public static string Text(RunRecord run)
    {
        var (heading, score) = Lines(run);
        var text = new StringBuilder().Append(heading).Append('\n').Append(score).Append('\n');
        foreach (var mark in Marks(run)) text.Append(Symbols[mark]);
        return text.ToString();
    }
}
