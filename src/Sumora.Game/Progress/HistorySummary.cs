namespace Sumora.Game.Progress;

/// <summary>
/// What the screens show of the history, kept in memory: every run (questions only for the day's
/// challenges), the questions by mode and level, the days that count for the streak and the day's
/// challenges tried. Read once from the store, then kept up to date run by run on the main thread,
/// so no screen waits for the disk.
/// </summary>
public sealed class HistorySummary
{
    private readonly List<RunRecord> _runs = new();
    private readonly Dictionary<(string Mode, int Level), LevelTally> _tallies = new();
    private readonly HashSet<DateOnly> _streakDays = new();
    private readonly HashSet<(DateOnly Date, string Mode)> _dailyTries = new();
    private readonly Dictionary<(DateOnly Date, string Mode), RunRecord> _dailyResults = new();

    /// <summary>Every run, oldest first.</summary>
    public IReadOnlyList<RunRecord> Runs => _runs;

    /// <summary>Rises with every change, so a screen can tell that what it shows is out of date.</summary>
    public int Version { get; private set; }

    public static HistorySummary Empty() => new();

    /// <summary>Reads what the screens need from the store; called on the history's worker.</summary>
    internal static HistorySummary Load(HistoryStore store)
    {
        var summary = new HistorySummary();
        foreach (var run in store.ReadRuns(questionsOf: RunKind.Daily)) summary.AddRun(run, tallyQuestions: false);
        foreach (var (key, tally) in store.ReadLevelTallies()) summary._tallies[key] = tally;
        foreach (var tried in store.ReadDailyTries()) summary._dailyTries.Add(tried);
        return summary;
    }

    internal void Add(RunRecord run)
    {
        AddRun(run, tallyQuestions: true);
        Version++;
    }

    private void AddRun(RunRecord run, bool tallyQuestions)
    {
        // Runs arrive in the order they ended; a clock set back may put one before the last.
        var at = _runs.Count;
        while (at > 0 && _runs[at - 1].FinishedUtc > run.FinishedUtc) at--;
        _runs.Insert(at, run);
        if (run.CountsForStreak) _streakDays.Add(run.LocalDate);
        if (run is { Kind: RunKind.Daily, DailyDate: { } day }) _dailyResults.TryAdd((day, run.Mode), run);
        if (!tallyQuestions) return;
        foreach (var q in run.Questions)
        {
            var key = (run.Mode, q.Level);
            _tallies[key] = _tallies.GetValueOrDefault(key).Add(q);
        }
    }

    /// <summary>The first try of the day's challenge in <paramref name="mode"/>: true when this is it.</summary>
    internal bool TryClaimDaily(DateOnly utcDate, string mode)
    {
        if (!_dailyTries.Add((utcDate, mode))) return false;
        Version++;
        return true;
    }

    public bool DailyTried(DateOnly utcDate, string mode) => _dailyTries.Contains((utcDate, mode));

    /// <summary>The result of the day's challenge in a mode, once its first try has ended; null before.</summary>
    public RunRecord? DailyResult(DateOnly utcDate, string mode) => _dailyResults.GetValueOrDefault((utcDate, mode));

    public LevelTally Tally(string mode, int level) => _tallies.GetValueOrDefault((mode, level));

    /// <summary>Every level's tally of a mode added up.</summary>
    public LevelTally Tally(string mode)
    {
        var total = new LevelTally();
        foreach (var (key, tally) in _tallies)
            if (key.Mode == mode) total = total.Add(tally);
        return total;
    }

    public (int Current, int Longest) Streak(DateOnly today) => Streaks.Compute(_streakDays, today);

    /// <summary>The ranked runs of a mode, oldest first, the last <paramref name="count"/> of them.</summary>
    public List<RunRecord> LastRanked(string mode, int count)
    {
        var picked = new List<RunRecord>(count);
        for (var i = _runs.Count - 1; i >= 0 && picked.Count < count; i--)
            if (_runs[i].Kind == RunKind.Ranked && _runs[i].Mode == mode) picked.Add(_runs[i]);
        picked.Reverse();
        return picked;
    }

    /// <summary>The last <paramref name="count"/> runs of every kind, newest first.</summary>
    public List<RunRecord> Recent(int count)
    {
        var picked = new List<RunRecord>(count);
        for (var i = _runs.Count - 1; i >= 0 && picked.Count < count; i--) picked.Add(_runs[i]);
        return picked;
    }
}
