using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Game.Progress;

/// <summary>
/// Follows one run of the play scene question by question for the history: the round controller
/// tells it when a question is shown and how it ended, the power-up bar when a reveal or a discard
/// is spent, and the game-over screen's set-up has the finished run recorded. A question that is
/// shown but never played to an end (one built behind the continue offer and replaced, the one on
/// the table when the run is ended) is left out.
/// </summary>
public sealed class RunRecorder : Component
{
    private readonly List<QuestionRecord> _questions = new();
    private int _openLevel;
    private bool _open;
    private int _reveals, _discards;

    /// <summary>The day's challenge this run plays, if it is one.</summary>
    public DailyRun? daily;

    /// <summary>The run once it has been recorded; null before.</summary>
    public RunRecord? Recorded { get; private set; }

    public void QuestionShown(int level)
    {
        _openLevel = level;
        _open = true;
    }

    public void QuestionSolved(float seconds, int points) => Close(seconds, QuestionOutcome.Solved, points);

    /// <summary>The clock ran out; the round controller says so every frame of the loss, and only the first counts.</summary>
    public void QuestionLost(float seconds) => Close(seconds, QuestionOutcome.Lost, 0);

    public void QuestionPassed(float seconds) => Close(seconds, QuestionOutcome.Passed, 0);

    public void RevealUsed() => _reveals++;
    public void DiscardUsed() => _discards++;

    private void Close(float seconds, QuestionOutcome outcome, int points)
    {
        if (!_open) return;
        _open = false;
        _questions.Add(new QuestionRecord(_openLevel, Math.Max(0, Math.Round((double)seconds, 3)), outcome, points));
    }

    /// <summary>
    /// Records the run as it stands at its end, once: called by the game-over screen's set-up, after
    /// the run's points are final. Does nothing when no history is open.
    /// </summary>
    public RunRecord? RecordFinishedRun()
    {
        if (Recorded != null || RunHistory.Of(Engine) is not { } history) return Recorded;
        var now = history.Clock.GetUtcNow();
        var practice = GameController.practiceMode;
        var numbers = GameController.gameMode == GameController.NumbersMode;
        var kind = !practice ? RunKind.Ranked : daily is { CountsForTheDay: true } ? RunKind.Daily : RunKind.Practice;
        var points = practice ? GameController.practiceScore : numbers ? GameController.currNumbersPts : GameController.currSignsPts;
        var level = practice && daily == null ? GameController.level : 0;
        Recorded = RunRecord.FromQuestions(now.UtcDateTime, history.Clock.LocalTimeZone.GetUtcOffset(now), kind,
            GameController.gameMode ?? GameController.NumbersMode, level, points, _reveals, _discards, daily?.Date, _questions.ToList());
        history.Record(Recorded);
        daily?.Finished(Recorded);
        return Recorded;
    }
}
