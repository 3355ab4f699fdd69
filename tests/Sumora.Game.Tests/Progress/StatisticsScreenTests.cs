/*
 * Drives the statistics screen, the streak on Home and the history export with pointer and
 * keyboard, over a seeded or an empty history. Expected values come from the summary of the same
 * RunHistory the screen reads, so the tests don't depend on which runs the seeder makes. Open
 * prepares most tests: it seeds the data folder, starts the harness on it, sets a fixed clock and
 * waits until the screen is filled. Exports go to a folder beside the data, so files can be
 * counted there without the game's own.
 */
using System.Globalization;
using Sumora.Game.Progress;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform.Input;

namespace Sumora.Game.Tests.Progress;

public sealed class StatisticsScreenTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sumora-stats-").FullName;
    private readonly string _exports;

    public StatisticsScreenTests()
    {
        _exports = Path.Combine(_folder, "exports");
        Directory.CreateDirectory(_exports);
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Seeding comes before the harness starts, so the game finds the runs already on disk; zero
    /// days leaves the data folder empty. The caller owns the returned harness and must dispose of
    /// it, which the tests do with a using on the first part of the result.
    /// </summary>
    private (GameHarness H, StatisticsScreen Screen) Open(int days)
    {
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        // One instant serves both the seeder and the clock. Two readings could fall on either side
        // of midnight and shift the streak by a day.
        var now = DateTimeOffset.UtcNow;
        if (days > 0) Assert.True(HistorySeeder.Seed(data, days, now, TimeSpan.Zero, new ListLogger()) > 0);
        var h = new GameHarness(folder: _folder);
        // Opens the history again with a clock in UTC, which matches the zero offset the runs were
        // seeded with, so the machine's time zone has no say in what counts as today.
        RunHistory.Open(h.Engine, new ListLogger(), new FixedClock(now));
        h.Driver.Open("Statistics");
        h.WaitForScene("Statistics");
        var screen = h.Engine.FindAll<StatisticsScreen>().Single();
        Assert.True(h.Driver.StepUntil(() => screen.Filled, 600), "The screen was not filled.");
        h.Driver.Step(2);
        return (h, screen);
    }

    [Fact]
    public void The_screen_shows_the_history_and_a_columns_value_where_the_pointer_is()
    {
        var (h, screen) = Open(days: 21);
        using var _ = h;
        var summary = RunHistory.Of(h.Engine)!.Summary!;
        var (current, longest) = summary.Streak(RunHistory.Of(h.Engine)!.LocalToday);
        Assert.True(current >= 7, "The seeded last week has no gap.");
        Assert.Equal((current.ToString(CultureInfo.InvariantCulture), longest.ToString(CultureInfo.InvariantCulture)),
            (screen.currentStreak!.Text, screen.longestStreak!.Text));

        var ranked = summary.LastRanked(GameController.NumbersMode, StatisticsScreen.RankedRunsShown);
        var chart = screen.pointsChart!;
        // Compares the sequences in order, so the chart must have one column per run, in the order
        // LastRanked gives.
        Assert.Equal(ranked.Select(r => (double)r.Points), chart.Columns.Select(c => c.Value));
        Assert.Contains(chart.GameObject.Children, c => c.Name == "Reference");

        // The pointer over the place of a column (above a short one too) shows that run.
        var column = chart.GameObject.Children.Where(c => c.Name == "Column").ElementAt(ranked.Count / 2);
        var plot = chart.Transform.WorldRect;
        // Only the horizontal place is taken from the column; the height is a fixed share of the
        // plot, whatever the column's own height.
        h.Driver.MovePointer(new System.Numerics.Vector2(column.Transform.WorldRect.Center.X, plot.Y + plot.Height * 0.3f));
        h.Driver.Step();
        // The same index as the column chosen above: with 20 runs both are number 10, counted from
        // zero.
        var run = ranked[ranked.Count / 2];
        // The tip shows the run's own local time: one finished at 22:30 UTC with an offset of two
        // hours reads 00:30 on the next day.
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"{run.FinishedUtc + run.UtcOffset:d MMM HH:mm} \u00B7 {run.Points} points \u00B7 {run.Answered} solved"), chart.ShownTip);
        Assert.True(chart.GameObject.FindChild("Tip")!.ActiveSelf);
        // A point away from the plot, where the tip must go.
        h.Driver.MovePointer(new System.Numerics.Vector2(10, 10));
        h.Driver.Step();
        Assert.Null(chart.ShownTip);

        // The other mode's runs on the press of its button.
        h.Click("Signs points button");
        h.Driver.Step();
        Assert.Equal(summary.LastRanked(GameController.SignsMode, StatisticsScreen.RankedRunsShown).Select(r => (double)r.Points),
            screen.pointsChart!.Columns.Select(c => c.Value));
    }

    [Fact]
    public void The_streak_on_Home_shows_the_days_in_a_row_and_opens_the_statistics_and_Esc_comes_back()
    {
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        var now = DateTimeOffset.UtcNow;
        HistorySeeder.Seed(data, 14, now, TimeSpan.Zero, new ListLogger());
        using var h = new GameHarness(folder: _folder);
        PrefDates.StoreDate(h.Preferences, GameController.DailyGiftReceivedKey, PrefDates.Today);
        var history = RunHistory.Open(h.Engine, new ListLogger(), new FixedClock(now));
        h.OpenHome();
        // The history is read in the background, and its summary is used below without a null
        // check, so loading has to be finished first.
        Assert.True(history.WaitUntilLoaded(TimeSpan.FromSeconds(10)));
        h.Driver.StepSeconds(1.1);
        var badge = h.Engine.FindAll<StreakBadge>().Single();
        Assert.Equal(history.Summary!.Streak(history.LocalToday).Current.ToString(CultureInfo.InvariantCulture), badge.days!.Text);
        Assert.Equal("days in a row", badge.caption!.Text);

        h.Click("Streak");
        h.WaitForScene("Statistics");
        h.PressKey(Key.Escape);
        h.WaitForHome();
    }

    [Fact]
    public void The_keyboard_moves_a_focus_through_the_charts_and_their_columns()
    {
        var (h, screen) = Open(days: 10);
        using var _ = h;
        var points = screen.pointsChart!;
        // Tab takes the screen's controls in reading order: the way back and the mode tab come before the chart.
        for (int i = 0; i < 5 && h.Engine.Focus.Focused != points; i++) h.PressKey(Key.Tab);
        Assert.Same(points, h.Engine.Focus.Focused);
        // Focus alone selects the last column and shows its tip, with no pointer over the chart.
        // Left then goes to the column before it.
        Assert.Equal(points.Columns[^1].Tip, points.ShownTip);
        h.PressKey(Key.Left);
        Assert.Equal(points.Columns[^2].Tip, points.ShownTip);
        h.PressKey(Key.Tab);
        // The tip goes with the focus: the chart that was left shows none, and the next one starts
        // at its own last column.
        Assert.Null(points.ShownTip);
        var times = screen.timeChart!;
        Assert.Equal(times.Columns[^1].Tip, times.ShownTip);
        // Group counts from zero and the tip from one, so group 2 reads as level 3.
        var level = times.Columns[^1].Group + 1;
        Assert.StartsWith($"Level {level} \u00B7 ", times.ShownTip);
    }

    [Fact]
    public void An_empty_history_says_so_in_each_chart_and_in_the_table()
    {
        var (h, screen) = Open(days: 0);
        using var _ = h;
        Assert.Equal(("0", "0"), (screen.currentStreak!.Text, screen.longestStreak!.Text));
        foreach (var chart in new[] { screen.pointsChart!, screen.timeChart!, screen.solvedChart! })
        {
            // With no runs a chart has no columns at all, and a child named "Empty" stands in
            // their place.
            Assert.Equal(0, chart.ColumnCount);
            Assert.Contains(chart.GameObject.Children, c => c.Name == "Empty");
        }
        Assert.Contains(screen.recentRuns!.GameObject.Children, c => c.Name == "None");
    }

    [Fact]
    public void The_history_is_exported_to_the_folder_the_player_names_and_a_wrong_folder_is_said()
    {
        var (h, screen) = Open(days: 5);
        using var _ = h;
        var panel = h.Engine.FindAll<HistoryExportPanel>().Single();
        // The export is at the foot of the page: the End key scrolls there.
        h.PressKey(Key.End);
        h.Driver.Step(2);
        panel.folder!.Text = Path.Combine(_exports, "no such folder");
        h.Click("Export button");
        // The refusal is there straight after the click, with no pumping, so the folder is checked
        // before any background work begins.
        Assert.Equal("There is no such folder.", panel.status!.Text);
        Assert.Empty(Directory.GetFiles(_exports));

        panel.folder.Text = _exports;
        h.Click("Export button");
        // Written is still null after the refused try, so waiting for it as well as for Busy to
        // fall can't end before a file has been saved.
        Assert.True(h.PumpUntil(() => !panel.Busy && panel.Written != null), "The export did not finish.");
        var file = Assert.Single(Directory.GetFiles(_exports));
        Assert.Equal(file, panel.Written);
        Assert.Equal("Saved as " + file, panel.status!.Text);
        var lines = File.ReadAllLines(file);
        Assert.Equal(CsvExport.Header, lines[0]);
        // One line is the header, and each run takes exactly one more.
        Assert.Equal(RunHistory.Of(h.Engine)!.Summary!.Runs.Count, lines.Length - 1);

        h.Click("Export button");
        // Written may still hold the first path just after the click, so the wait is for a
        // different one. This also requires the second export to take a new name.
        Assert.True(h.PumpUntil(() => !panel.Busy && panel.Written != file), "The second export did not finish.");
        Assert.Equal(2, Directory.GetFiles(_exports).Length);
        // Nothing was played between the two exports, so both files must hold the same text, and
        // the first must not have been overwritten or moved.
        Assert.Equal(File.ReadAllText(file), File.ReadAllText(panel.Written!));
    }
}
