using Microsoft.Extensions.Logging;
using Sumora.Game.Play;
using Sumora.Game.State;

namespace Sumora.Game.Progress;

/// <summary>
/// Made-up history for development and benchmarks (the option --seedHistory DAYS): runs on most days
/// of the last DAYS days up to today, the last week without a gap, ranked and practice runs in both
/// modes and the day's challenges, played by a player who gets a little faster over the weeks.
/// Only an empty history is seeded, so running the same command twice does not double it.
/// </summary>
public static class HistorySeeder
{
    public const string Setting = "seedHistory";

    /// <summary>Seeds the history of <paramref name="dataFolder"/>; the number of runs written (0 when it was not empty).</summary>
    public static int Seed(string dataFolder, int days, DateTimeOffset now, TimeSpan utcOffset, ILogger log, int runsPerDay = 3, int seed = 7)
    {
        using var store = HistoryStore.Open(dataFolder, log, out var problem);
        if (store == null)
        {
            log.LogWarning("No history was seeded: {Problem}.", problem);
            return 0;
        }
        if (store.ReadRuns(withQuestions: false).Count > 0)
        {
            log.LogWarning("The history in {Folder} is not empty; nothing was seeded.", dataFolder);
            return 0;
        }
        var random = new Random(seed);
        var written = 0;
        var localToday = DateOnly.FromDateTime((now + utcOffset).DateTime);
        for (var d = days - 1; d >= 0; d--)
        {
            var day = localToday.AddDays(-d);
            if (d >= 7 && random.NextDouble() < 0.2) continue;
            var skill = 0.45 + 0.35 * (days - d) / Math.Max(1, days);
            var count = 1 + random.Next(Math.Max(1, runsPerDay * 2 - 1));
            var minutes = 8 * 60 + random.Next(60);
            for (var r = 0; r < count; r++)
            {
                // Runs spread over the day: a busy day's come closer together.
                minutes = Math.Min(minutes + 5 + random.Next(Math.Max(10, 800 / count)), 23 * 60 + 50);
                var local = day.ToDateTime(new TimeOnly(minutes / 60, minutes % 60));
                var utc = DateTime.SpecifyKind(local - utcOffset, DateTimeKind.Utc);
                if (utc > now.UtcDateTime) break;
                var mode = random.Next(2) == 0 ? GameController.NumbersMode : GameController.SignsMode;
                var utcDate = DateOnly.FromDateTime(utc);
                // The first run of each of the last seven days is ranked: the streak has no gap there.
                var roll = r == 0 && d < 7 ? 1.0 : random.NextDouble();
                RunRecord run;
                if (roll < 0.15 && store.ClaimDaily(utcDate, mode, utc.AddMinutes(-3)))
                    run = Played(random, skill, utc, utcOffset, RunKind.Daily, mode, 0, utcDate, DailyChallenge.Levels());
                else if (roll < 0.45)
                {
                    var level = 1 + random.Next(7);
                    run = Played(random, skill, utc, utcOffset, RunKind.Practice, mode, level, null, Enumerable.Repeat(level, 10).ToList());
                }
                else run = Ranked(random, skill, utc, utcOffset, mode);
                store.Insert(run);
                written++;
            }
        }
        log.LogInformation("{Count} made-up runs over {Days} days were written to the history in {Folder}.", written, days, dataFolder);
        return written;
    }

    private static RunRecord Ranked(Random random, double skill, DateTime utc, TimeSpan offset, string mode)
    {
        var questions = new List<QuestionRecord>();
        int min = 1, max = 1, solved = 0, passes = 0;
        while (true)
        {
            var level = min + random.Next(max - min + 1);
            var q = Question(random, skill, mode, level, allowPass: passes < 3);
            questions.Add(q);
            if (q.Outcome == QuestionOutcome.Passed) passes++;
            if (q.Outcome == QuestionOutcome.Lost) break;
            if (q.Outcome != QuestionOutcome.Solved) continue;
            solved++;
            (min, max) = Scoring.LevelRangeAfter(solved, min, max);
        }
        return RunRecord.FromQuestions(utc, offset, RunKind.Ranked, mode, 0, questions.Sum(q => q.Points),
            random.Next(3) == 0 ? 1 : 0, random.Next(3) == 0 ? 1 : 0, null, questions);
    }

    private static RunRecord Played(Random random, double skill, DateTime utc, TimeSpan offset, RunKind kind, string mode, int level,
        DateOnly? daily, IReadOnlyList<int> levels)
    {
        var questions = levels.Select(l => Question(random, skill, mode, l, allowPass: false)).ToList();
        return RunRecord.FromQuestions(utc, offset, kind, mode, level, questions.Sum(q => q.Points), 0, 0, daily, questions);
    }

    private static QuestionRecord Question(Random random, double skill, string mode, int level, bool allowPass)
    {
        var allowed = RoundRules.QuestionTime(level, mode) ?? 10f;
        // Harder levels are solved less often; a better player solves more and faster.
        var solveChance = Math.Clamp(skill + 0.45 - level * 0.06, 0.2, 0.97);
        if (allowPass && random.NextDouble() < 0.03)
            return new QuestionRecord(level, Math.Round(allowed * random.NextDouble(), 3), QuestionOutcome.Passed, 0);
        if (random.NextDouble() >= solveChance) return new QuestionRecord(level, allowed, QuestionOutcome.Lost, 0);
        var fraction = Math.Clamp((1.1 - skill) * (0.25 + random.NextDouble() * 0.9), 0.05, 0.98);
        var seconds = Math.Round(allowed * fraction, 3);
        return new QuestionRecord(level, seconds, QuestionOutcome.Solved, Scoring.PointsFor((float)(allowed - seconds), allowed));
    }
}
