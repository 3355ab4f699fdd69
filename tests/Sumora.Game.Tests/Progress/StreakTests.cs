/*
 * Pins down how recorded runs become a current and a longest streak of days in the player's own
 * calendar. Each table case is written as short text, turned into run records by Run and added to
 * an empty HistorySummary, which is then asked for the streak on a given day. The second test
 * takes the same records through RunHistory and a folder on disk, closes it and opens it again
 * under a clock in another time zone. There the order matters: wait for loading, record, dispose,
 * reopen, wait again.
 */
using Sumora.Game.Progress;

namespace Sumora.Game.Tests.Progress;

public class StreakTests
{
    /// <summary>
    /// These have to be constants because Run matches on them as switch patterns, while the cases
    /// build their texts from them.
    /// </summary>
    private const string R = "ranked", P = "practice", D = "daily";

    // Each run: its kind, the UTC moment it ended ("yyyy-MM-dd HH:mm") and the offset of the
    // player's clock then, in hours; "today" is the player's calendar day now.
    public static TheoryData<string, string, string[], int, int> Cases => new()
    {
        { "no runs", "2025-03-05", [], 0, 0 },
        { "a run today", "2025-03-05", [$"{R} 2025-03-05 09:00 +0"], 1, 1 },
        { "yesterday and today", "2025-03-05", [$"{R} 2025-03-04 09:00 +0", $"{R} 2025-03-05 09:00 +0"], 2, 2 },
        { "yesterday, today not played yet", "2025-03-05", [$"{R} 2025-03-03 09:00 +0", $"{R} 2025-03-04 09:00 +0"], 2, 2 },
        { "the last run two days ago", "2025-03-05", [$"{R} 2025-03-03 09:00 +0"], 0, 1 },
        { "many runs on one day count once", "2025-03-05", [$"{R} 2025-03-05 08:00 +0", $"{R} 2025-03-05 09:00 +0", $"{D} 2025-03-05 10:00 +0"], 1, 1 },
        { "the player's day, not UTC's: 23:30 and 00:30 local", "2025-03-05", [$"{R} 2025-03-04 22:30 +1", $"{R} 2025-03-04 23:30 +1"], 2, 2 },
        { "flying west: one local day across two UTC days", "2025-03-02", [$"{R} 2025-03-01 21:30 +2", $"{R} 2025-03-02 01:00 -5"], 1, 1 },
        { "flying east: two local days within one UTC hour", "2025-03-02", [$"{R} 2025-03-02 06:00 -8", $"{R} 2025-03-02 06:30 +9"], 2, 2 },
        { "a clock set back keeps the streak", "2025-03-05", [$"{R} 2025-03-10 09:00 +0", $"{R} 2025-03-11 09:00 +0"], 2, 2 },
        { "a run under a clock set back is a day of its own", "2025-03-05", [$"{R} 2025-03-10 09:00 +0", $"{R} 2025-03-11 09:00 +0", $"{R} 2025-03-05 09:00 +0"], 2, 2 },
        { "the clock put right again", "2025-03-12", [$"{R} 2025-03-10 09:00 +0", $"{R} 2025-03-11 09:00 +0", $"{R} 2025-03-05 09:00 +0", $"{R} 2025-03-12 09:00 +0"], 3, 3 },
        { "practice runs do not count", "2025-03-05", [$"{P} 2025-03-04 09:00 +0", $"{P} 2025-03-05 09:00 +0"], 0, 0 },
        { "the day's challenge counts", "2025-03-05", [$"{D} 2025-03-04 09:00 +0", $"{R} 2025-03-05 09:00 +0"], 2, 2 },
        { "a gap ends a streak; the longest stays", "2025-03-06", [$"{R} 2025-03-01 09:00 +0", $"{R} 2025-03-02 09:00 +0", $"{R} 2025-03-03 09:00 +0", $"{R} 2025-03-05 09:00 +0", $"{R} 2025-03-06 09:00 +0"], 2, 3 },
        { "across a month end and a leap day", "2024-03-01", [$"{R} 2024-02-28 12:00 +0", $"{R} 2024-02-29 12:00 +0", $"{R} 2024-03-01 12:00 +0"], 3, 3 },
    };

    /// <summary>
    /// Expects four parts split by single spaces: kind, date, time and offset. "ranked 2025-03-04
    /// 23:30 +1" becomes a ranked run that ended at 23:30 UTC on 4 March, which is 00:30 on 5 March
    /// for the player.
    /// </summary>
    private static RunRecord Run(string text)
    {
        var parts = text.Split(' ');
        // A kind that is neither ranked nor daily falls through to practice, so a mistyped one
        // would quietly stop counting.
        var kind = parts[0] switch { R => RunKind.Ranked, D => RunKind.Daily, _ => RunKind.Practice };
        // Parsing leaves the kind of the DateTime unspecified; SpecifyKind labels it UTC without
        // shifting the hour.
        var utc = DateTime.SpecifyKind(DateTime.Parse(parts[1] + " " + parts[2], System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        // The sign is read by int.Parse, so "+9" and "-8" both work, but only whole hours can be
        // written.
        var offset = TimeSpan.FromHours(int.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture));
        return RunRecord.FromQuestions(utc, offset, kind, "numbers", 0, 10, 0, 0, null, []);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_streak_counts_days_of_the_players_calendar(string why, string today, string[] runs, int current, int longest)
    {
        // Runs are added in the order written, not sorted by date; the cases with a clock set back
        // depend on this, as they add 10 and 11 March before 5 March.
        var summary = HistorySummary.Empty();
        foreach (var run in runs) summary.Add(Run(run));
        // The pair is compared inside Assert.True so that a failure prints the case's description.
        Assert.True((current, longest) == summary.Streak(DateOnly.Parse(today, System.Globalization.CultureInfo.InvariantCulture)), why);
    }

    [Fact]
    public void The_streak_is_the_same_after_a_restart_in_another_time_zone()
    {
        var folder = Directory.CreateTempSubdirectory("sumora-streak-").FullName;
        try
        {
            // Played in Berlin at 21:30 and 22:00 local on two days; restarted in New York the next morning.
            var berlin = new FixedClock(new DateTimeOffset(2025, 3, 4, 21, 0, 0, TimeSpan.Zero), FixedClock.Offset(1));
            var history = RunHistory.Open(folder, new ListLogger(), berlin);
            Assert.True(history.WaitUntilLoaded(TimeSpan.FromSeconds(10)));
            // The practice run falls on a day that already counts, so it leaves the streak at 2
            // but is still stored.
            foreach (var run in new[] { $"{R} 2025-03-03 20:30 +1", $"{R} 2025-03-04 21:00 +1", $"{P} 2025-03-04 21:30 +1" }) history.Record(Run(run));
            Assert.Equal((2, 2), history.Summary!.Streak(history.LocalToday));
            // Closed before the folder is opened again, so the second history has only the stored
            // runs to go by.
            history.Dispose();

            // 13:00 UTC at five hours behind is 08:00 on 5 March: the last counted day is
            // yesterday, and the streak still stands at 2.
            var newYork = new FixedClock(new DateTimeOffset(2025, 3, 5, 13, 0, 0, TimeSpan.Zero), FixedClock.Offset(-5));
            var again = RunHistory.Open(folder, new ListLogger(), newYork);
            Assert.True(again.WaitUntilLoaded(TimeSpan.FromSeconds(10)));
            Assert.Equal(new DateOnly(2025, 3, 5), again.LocalToday);
            Assert.Equal((2, 2), again.Summary!.Streak(again.LocalToday));
            Assert.Equal(3, again.Summary.Runs.Count);
            again.Dispose();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
