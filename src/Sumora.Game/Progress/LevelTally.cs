namespace Sumora.Game.Progress;

/// <summary>
/// The questions of one level in one mode over the whole history: how many were played to an end
/// (solved or lost; passes are neither), how many were solved, and the seconds the solved ones took.
/// </summary>
public readonly record struct LevelTally(int Played, int Solved, double SolvedSeconds)
{
    public double? SolvedShare => Played > 0 ? Solved / (double)Played : null;
    public double? AverageSeconds => Solved > 0 ? SolvedSeconds / Solved : null;

    public LevelTally Add(QuestionRecord q) => q.Outcome switch
    {
        QuestionOutcome.Solved => new(Played + 1, Solved + 1, SolvedSeconds + q.Seconds),
        QuestionOutcome.Lost => this with { Played = Played + 1 },
        _ => this,
    };

    public LevelTally Add(LevelTally other) => new(Played + other.Played, Solved + other.Solved, SolvedSeconds + other.SolvedSeconds);
}
