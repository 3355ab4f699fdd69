using System.Text;
using Sumora.Game.Play;
using Sumora.Game.State;

namespace Sumora.Game.Progress;

/// <summary>
/// The day's challenge: ten questions, the same for every player of a mode on one UTC date, needing
/// no server. The date and the mode make the seed; the levels rise as a ranked run's would if every
/// answer were right; each question's code is drawn from the shipped file of its level, no question
/// twice in one day.
/// </summary>
public static class DailyChallenge
{
    public const int QuestionCount = 10;

    /// <summary>The seed of a date and a mode: FNV-1a of their text, fixed by this code on every platform.</summary>
    public static ulong Seed(DateOnly utcDate, string mode)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes("sumora daily " + HistoryStore.DateText(utcDate) + " " + mode))
            hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }

    /// <summary>The level of each question: question k is drawn from the ranked range after k right answers.</summary>
    public static IReadOnlyList<int> Levels(ulong seed = 0)
    {
        var random = new DailyRandom(seed);
        var levels = new List<int>(QuestionCount);
        int min = 1, max = 1;
        for (var k = 0; k < QuestionCount; k++)
        {
            if (k > 0) (min, max) = Scoring.LevelRangeAfter(k, min, max);
            levels.Add(min + random.Below(max - min + 1));
        }
        return levels;
    }

    /// <summary>The day's ten questions; null when a level they need has no codes.</summary>
    public static IReadOnlyList<DailyQuestion>? Questions(DateOnly utcDate, string mode, IReadOnlyList<SolutionsRecord> records)
    {
        var seed = Seed(utcDate, mode);
        var levels = Levels(seed);
        // Codes come from a stream of their own, so the levels never depend on the files' sizes.
        var random = new DailyRandom(seed ^ 0x5DEECE66DUL);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        var questions = new List<DailyQuestion>(QuestionCount);
        foreach (var level in levels)
        {
            if (level < 1 || level > records.Count || records[level - 1].ProblemCodes.Count == 0) return null;
            var codes = records[level - 1].ProblemCodes;
            var index = random.Below(codes.Count);
            // The same code in two levels' files is the same question to the player: it comes once a day
            // (a level with fewer codes than questions gives in after a few draws).
            for (var tries = 0; tries < 64 && !taken.Add(string.Join(";", codes[index])); tries++) index = random.Below(codes.Count);
            questions.Add(new DailyQuestion(level, codes[index]));
        }
        return questions;
    }
}
