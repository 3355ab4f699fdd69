namespace Sumora.Backend;

// What the game's own rules let a statistic be. An answered question earns 0 to 100 points, so
// a run's points are at most 100 for each question it answered, and the best run's points at
// most 100 for each question of the run with the most; nothing the game counts (points,
// questions, coins, power-ups) is ever below zero. Anything else was not produced by the game.
internal static class StatisticRules
{
    public const int MaxPointsPerQuestion = 100;
    // The day's challenge has ten questions.
    public const int DailyQuestions = 10;

    private static readonly (string Points, string Questions)[] Runs =
    [
        ("numbersPts", "numbersQs"), ("weeklyNumbersPts", "weeklyNumbersQs"),
        ("signsPts", "signsQs"), ("weeklySignsPts", "weeklySignsQs"),
    ];

    // The first impossible value of an upload, judged with the values already stored (a record
    // sent without its question count is held against the stored count).
    public static (string Field, string Problem)? Check(IReadOnlyList<KeyValuePair<string, int>> sent, Func<string, long?> stored)
    {
        foreach (var (name, value) in sent)
            if (value < 0)
                return (name, $"{name} cannot be negative.");
        foreach (var name in Sumora.Contracts.StatisticNames.Daily)
            if (TryGet(sent, name, out var daily) && daily > MaxPointsPerQuestion * DailyQuestions)
                return (name, $"{name} cannot be more than {MaxPointsPerQuestion} for each of the {DailyQuestions} questions of the day's challenge.");
        foreach (var (points, questions) in Runs)
        {
            if (!TryGet(sent, points, out var sentPoints))
                continue;
            var most = Math.Max(TryGet(sent, questions, out var sentQuestions) ? sentQuestions : 0, stored(questions) ?? 0);
            if (sentPoints > MaxPointsPerQuestion * most)
                return (points, $"{points} cannot be more than {MaxPointsPerQuestion} for each of the {most} questions of {questions}.");
        }
        return null;
    }

    private static bool TryGet(IReadOnlyList<KeyValuePair<string, int>> sent, string name, out long value)
    {
        foreach (var pair in sent)
            if (pair.Key == name)
            {
                value = pair.Value;
                return true;
            }
        value = 0;
        return false;
    }
}
