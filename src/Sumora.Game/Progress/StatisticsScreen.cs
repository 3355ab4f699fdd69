/*
 * Turns a HistorySummary into the texts, columns and table rows of the statistics page. Update
 * looks for a summary each frame until there is one, then Fill stores it and passes it on to the
 * streak labels, ShowPoints, ShowLevels and the table. The stored summary also marks the screen as
 * filled and lets a tab redraw the points chart later without going back to the history.
 * StatisticsPanelBuilder assigns the controls after adding the component, so the code checks them
 * for null before use.
 */
using System.Globalization;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Input;
using Sumora.Platform.Ui;
using Sumora.Game.Scenes;

namespace Sumora.Game.Progress;

/// <summary>
/// The "Statistics" screen's controller: fills the streaks, the three charts and the table of recent
/// runs from the history's summary as soon as it is there (once; the history does not change while
/// the screen is open) and switches the points chart between the modes. The charts take the focus
/// ring like the screen's controls (Tab reaches them in reading order), and Left and Right go from column to column.
/// </summary>
public sealed class StatisticsScreen : Component
{
    /// <summary>
    /// RecentShown also sets the height of the table in StatisticsPanelBuilder, so changing it
    /// resizes that card.
    /// </summary>
    public const int RankedRunsShown = 30, RecentShown = 8;

    public ColumnChart? pointsChart, timeChart, solvedChart;
    public Label? currentStreak, currentCaption, longestStreak, longestCaption, pointsCaption, numbersShare, signsShare;
    public Button? numbersTab, signsTab;
    public RecentRunsTable? recentRuns;
    public ScrollView? page;
    /// <summary>
    /// Holds the choice even before there is data: a tab pressed early is remembered here, and Fill
    /// draws that mode.
    /// </summary>
    public string pointsMode = GameController.NumbersMode;

    private HistorySummary? _summary;

    public bool Filled => _summary != null;

    protected override void Update()
    {
        // The pattern fails while there is no history or its Summary is still null, so the check
        // repeats on the next frame.
        if (_summary == null && RunHistory.Of(Engine) is { Summary: { } summary } history) Fill(summary, history.LocalToday);
    }

    public void Fill(HistorySummary summary, DateOnly today)
    {
        // Has to be set before ShowPoints, which returns without drawing while the summary is
        // null.
        _summary = summary;
        var (current, longest) = summary.Streak(today);
        Set(currentStreak, current.ToString(CultureInfo.InvariantCulture));
        // Only 1 takes the singular; a broken streak of 0 reads "days in a row now".
        Set(currentCaption, current == 1 ? "day in a row now" : "days in a row now");
        Set(longestStreak, longest.ToString(CultureInfo.InvariantCulture));
        Set(longestCaption, longest == 1 ? "day, the longest streak" : "days, the longest streak");
        ShowPoints(pointsMode);
        ShowLevels(summary);
        recentRuns?.Show(summary.Recent(RecentShown));
    }

    /// <summary>
    /// Runs on a tab click and from Fill. Without a summary it still updates the mode and the tabs,
    /// and leaves the chart alone.
    /// </summary>
    public void ShowPoints(string mode)
    {
        pointsMode = mode;
        // The chosen mode's tab is disabled and the other enabled, so a click can only switch
        // modes.
        if (numbersTab != null) numbersTab.Interactable = mode != GameController.NumbersMode;
        if (signsTab != null) signsTab.Interactable = mode != GameController.SignsMode;
        if (_summary == null || pointsChart == null) return;
        var runs = _summary.LastRanked(mode, RankedRunsShown);
        var colour = mode == GameController.NumbersMode ? Look.NumbersAccent : Look.SignsAccent;
        // At least ten slots keep a short history from spreading over the whole chart: three runs
        // fill the first three and leave seven blank.
        var slots = Math.Max(runs.Count, 10);
        var groups = new string[slots];
        var columns = new List<ColumnChart.Column>(runs.Count);
        var best = 0;
        for (var i = 0; i < slots; i++)
        {
            // Set before the check below, so slots past the last run hold an empty string and not
            // null. With 30 runs the dates land on 0, 7, 14, 21 and 29; 28 is a multiple of seven
            // but only one short of the last, where the two labels would crowd.
            groups[i] = "";
            if (i >= runs.Count) continue;
            var run = runs[i];
            // Uses the offset stored with the run, so it keeps the local time it was played at
            // even if the computer's zone has changed since.
            var local = run.FinishedUtc + run.UtcOffset;
            // A date under the first run, the last, and about every seventh between.
            if (i == 0 || i == runs.Count - 1 || (i % 7 == 0 && runs.Count - 1 - i >= 4)) groups[i] = local.ToString("d MMM", CultureInfo.InvariantCulture);
            columns.Add(new ColumnChart.Column(i, run.Points, colour,
                string.Create(CultureInfo.InvariantCulture, $"{local:d MMM HH:mm} \u00B7 {run.Points} points \u00B7 {run.Answered} solved")));
            best = Math.Max(best, run.Points);
        }
        // The stored record may come from a run older than those shown, so the larger value wins
        // and the line does not fall below a visible column. With no record above 0, no line is
        // passed.
        var record = Math.Max(best, mode == GameController.NumbersMode ? GameController.numbersPts : GameController.signsPts);
        pointsChart.EmptyText = "No ranked runs in this mode yet";
        pointsChart.Show(groups, 1, columns, 100, v => v.ToString("0", CultureInfo.InvariantCulture),
            record > 0 ? (record, string.Create(CultureInfo.InvariantCulture, $"Record {record}")) : null);
        Set(pointsCaption, runs.Count == 0 ? "Play a ranked run to see it here."
            : string.Create(CultureInfo.InvariantCulture, $"Your last {runs.Count} ranked {(runs.Count == 1 ? "run" : "runs")} \u00B7 the red line is your record"));
    }

    /// <summary>
    /// Draws both level charts in one pass over level and mode. A mode with no average or share at
    /// a level adds no column, which leaves a gap and not a false zero.
    /// </summary>
    private void ShowLevels(HistorySummary summary)
    {
        var groups = Enumerable.Range(1, LevelRules.LastLevel).Select(l => l.ToString(CultureInfo.InvariantCulture)).ToArray();
        var times = new List<ColumnChart.Column>();
        var shares = new List<ColumnChart.Column>();
        foreach (var level in Enumerable.Range(1, LevelRules.LastLevel))
            foreach (var mode in DailyMenu.Modes)
            {
                var tally = summary.Tally(mode, level);
                var colour = mode == GameController.NumbersMode ? Look.NumbersAccent : Look.SignsAccent;
                var name = mode == GameController.NumbersMode ? "Numbers" : "Signs";
                if (tally.AverageSeconds is { } seconds)
                    times.Add(new ColumnChart.Column(level - 1, seconds, colour,
                        string.Create(CultureInfo.InvariantCulture, $"Level {level} \u00B7 {name} \u00B7 {seconds:0.0} s over {tally.Solved} solved")));
                // The share is a fraction, multiplied by 100 only for display: 0.75 is drawn as
                // 0.75 and read as 75%.
                if (tally.SolvedShare is { } share)
                    shares.Add(new ColumnChart.Column(level - 1, share, colour,
                        string.Create(CultureInfo.InvariantCulture, $"Level {level} \u00B7 {name} \u00B7 {share * 100:0}% of {tally.Played}")));
            }
        if (timeChart != null)
        {
            timeChart.EmptyText = "No question solved yet";
            timeChart.Show(groups, 2, times, 5, v => v.ToString("0.#", CultureInfo.InvariantCulture) + " s");
        }
        if (solvedChart != null)
        {
            solvedChart.EmptyText = "No question played yet";
            // The top is fixed at 1, that is 100%, so the columns' heights can be compared against
            // the full share whatever the best level reached.
            solvedChart.Show(groups, 2, shares, 1, v => (v * 100).ToString("0", CultureInfo.InvariantCulture) + "%", fixedTop: 1);
        }
        // Tally without a level covers the whole mode; the result goes into the solved card's
        // legend.
        Set(numbersShare, ShareText("Missing Numbers", summary.Tally(GameController.NumbersMode)));
        Set(signsShare, ShareText("Missing Signs", summary.Tally(GameController.SignsMode)));
    }

    /// <summary>
    /// With no share to show, this gives the bare mode name, the same text the legend was built
    /// with.
    /// </summary>
    private static string ShareText(string mode, LevelTally tally) => tally.SolvedShare is { } share
        ? string.Create(CultureInfo.InvariantCulture, $"{mode} {share * 100:0}%")
        : mode;

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
