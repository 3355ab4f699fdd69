namespace Sumora.Game.Progress;

/// <summary>
/// Days in a row on the player's calendar with at least one run that counts (a ranked run or the
/// day's challenge). Each run carries the calendar day it was played on, so a day counts once however
/// many runs it holds, whatever zone the runs were played in, and however the clock moved since.
/// </summary>
public static class Streaks
{
    /// <summary>
    /// The current streak (the days in a row up to today, or up to yesterday while today has no run
    /// yet) and the longest. A clock set back behind the last day played does not break the streak:
    /// the last day played stands in for today until the calendar passes it.
    /// </summary>
    public static (int Current, int Longest) Compute(IEnumerable<DateOnly> days, DateOnly today)
    {
        var sorted = days.Distinct().Order().ToList();
        if (sorted.Count == 0) return (0, 0);
        int longest = 1, run = 1;
        for (var i = 1; i < sorted.Count; i++)
        {
            run = sorted[i].DayNumber - sorted[i - 1].DayNumber == 1 ? run + 1 : 1;
            longest = Math.Max(longest, run);
        }
        var last = sorted[^1];
        var current = last.DayNumber >= today.DayNumber - 1 ? run : 0;
        return (current, longest);
    }
}
