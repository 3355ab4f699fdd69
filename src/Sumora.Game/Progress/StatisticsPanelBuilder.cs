/*
 * Lays out the statistics page as a column of cards and wires each changing label, chart and
 * button into a StatisticsScreen component, which writes the figures later. Build keeps a running
 * y: it places a card, then advances by the card's height plus a gap of 30, so a card that grows
 * must grow its step too. The private helpers each make one repeated piece and hand back the part
 * the screen or the export panel has to reach. No run history is read here, so the page opens with
 * dashes, blank captions and charts without data.
 */
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Progress;

/// <summary>
/// The content of the "Statistics" screen, on one scrolling page: the streaks, points per ranked
/// run with the record line, average answer time and solved share by level for both modes, the
/// recent runs, and the export of the history.
/// </summary>
public static class StatisticsPanelBuilder
{
    /// <summary>
    /// The chart is 40 narrower than its card, leaving 20 on either side; the recent runs table
    /// uses the same width.
    /// </summary>
    public const float CardWidth = 1000, ChartWidth = 960, ChartHeight = 440;

    /// <summary>
    /// Returns the controller with its references set but nothing filled in; its own Update does
    /// that once a summary exists.
    /// </summary>
    public static StatisticsScreen Build(Engine e, GameObject parent, float top, float height, SoundBank sounds)
    {
        var view = Kit.Box(e, parent, "Statistics page", 0, top, 1080, height);
        var page = view.AddComponent<ScrollView>();
        page.BottomPadding = 40;
        var content = page.Content;
        // Added before the cards because the streak tuples, the out arguments and the tabs' click
        // handlers below all refer to it.
        var screen = view.AddComponent<StatisticsScreen>();
        screen.page = page;
        var y = 10f;

        // Streaks.
        (screen.currentStreak, screen.currentCaption) = StreakCard(e, content, "Current streak", -250, y, Look.NumbersInk);
        (screen.longestStreak, screen.longestCaption) = StreakCard(e, content, "Longest streak", 250, y, Look.SignsInk);
        y += 200;

        // Points per ranked run.
        var points = Section(e, content, "Points card", "Points per ranked run", y, 730);
        // Each tab is 450 wide and centred 235 from the middle, so they span -460 to -10 and 10 to
        // 460: a gap of 20 between them, inside the card's half width of 500.
        screen.numbersTab = Tab(e, points, "Numbers points button", "Missing Numbers", -235, Look.NumbersAccent, () => screen.ShowPoints(GameController.NumbersMode), sounds);
        screen.signsTab = Tab(e, points, "Signs points button", "Missing Signs", 235, Look.SignsAccent, () => screen.ShowPoints(GameController.SignsMode), sounds);
        screen.pointsCaption = MenuKit.Band(e, points, "Caption", "", 210, 50, Look.Font.Caption, Look.InkSecondary, inset: 40, align: HorizontalAlignment.Left);
        screen.pointsChart = Chart(e, points, "Points chart", 270);
        y += 760;

        // Average answer time by level.
        var times = Section(e, content, "Time card", "Average answer time by level", y, 680);
        // Both legend labels are discarded because this card's legend keeps its fixed text, unlike
        // the one on the solved card.
        Legend(e, times, 112, out _, out _);
        // The level range is plain text, while the chart's groups are counted from
        // LevelRules.LastLevel, so the two have to be changed together.
        MenuKit.Band(e, times, "Caption", "Seconds a solved question took, level 1 to 7", 170, 50, Look.Font.Caption, Look.InkSecondary, inset: 40, align: HorizontalAlignment.Left);
        screen.timeChart = Chart(e, times, "Time chart", 226);
        y += 710;

        // Solved share by level and mode.
        var solved = Section(e, content, "Solved card", "Solved by level and mode", y, 680);
        // These labels are kept because the screen rewrites them with each mode's overall solved
        // share.
        Legend(e, solved, 112, out screen.numbersShare, out screen.signsShare);
        MenuKit.Band(e, solved, "Caption", "Share of the questions played to an end that were solved", 170, 50, Look.Font.Caption, Look.InkSecondary, inset: 40, align: HorizontalAlignment.Left);
        screen.solvedChart = Chart(e, solved, "Solved chart", 226);
        y += 710;

        // Recent runs.
        var recentHeight = 120 + RecentRunsTable.RowHeight * (StatisticsScreen.RecentShown + 1) + 30;
        // The height is 120 for the title area, one row more than RecentShown, and 30 below: with
        // eight runs that is nine rows plus 150. The table takes its height from the same row
        // count, so both follow the constant.
        var recent = Section(e, content, "Recent card", "Recent runs", y, recentHeight);
        var table = Kit.Box(e, recent, "Recent runs table", 0, 120, ChartWidth, RecentRunsTable.RowHeight * (StatisticsScreen.RecentShown + 1));
        screen.recentRuns = table.AddComponent<RecentRunsTable>();
        y += recentHeight + 30;

        // Export.
        var export = Section(e, content, "Export card", "Export your history", y, 560);
        MenuKit.Band(e, export, "Body", "Every run as a CSV file, for a spreadsheet. It stays on this computer, in the folder you name.", 110, 110, Look.Font.Detail, Look.Ink, inset: 50);
        MenuKit.Band(e, export, "Folder caption", "Folder", 230, 46, Look.Font.Caption, Look.InkSecondary, bold: true, inset: 50, align: HorizontalAlignment.Left);
        // The panel comes before its controls because the button and the field's submit event both
        // bind to its Export method.
        var panel = export.AddComponent<HistoryExportPanel>();
        var field = Kit.Box(e, export, "Folder field", 0, 280, CardWidth - 100, 100).AddComponent<TextField>();
        field.FontSize = Look.Font.Detail;
        field.MaxLength = 1024;
        field.Text = HistoryExportPanel.DefaultFolder();
        field.Placeholder = "/home/you/Documents";
        panel.folder = field;
        panel.exportButton = MenuKit.MarkDefault(Kit.Button(e, export, "Export button", "Export CSV", new() { X = 0, Y = 400, Width = 420, Height = 110, Fill = Look.SignsAccent, TextSize = Look.Font.Control, OnClick = panel.Export, Click = sounds.Click }));
        panel.status = MenuKit.Band(e, export, "Status", "", 515, 44, Look.Font.Fine, Look.InkSecondary, inset: 50);
        // Submitting the folder field runs the same export as pressing the button.
        field.OnSubmit.AddListener(panel.Export);
        return screen;
    }

    /// <summary>
    /// The dash stands until the screen sets a number, so a history still loading is not mistaken
    /// for a streak of 0. The caption starts blank because its wording depends on that number.
    /// </summary>
    private static (Label Value, Label Caption) StreakCard(Engine e, GameObject content, string name, float x, float y, Rgba ink)
    {
        var card = Kit.Card(e, content, name, x, y, 480, 170, 40);
        var value = MenuKit.Band(e, card, "Days", "\u2013", 14, 96, Look.Font.Title, ink, bold: true, inset: 20);
        var caption = MenuKit.Band(e, card, "Caption", "", 108, 48, Look.Font.Caption, Look.InkSecondary, inset: 20);
        return (value, caption);
    }

    /// <summary>
    /// The title takes the band from 30 to 100, so callers place their own content at 110 or lower.
    /// </summary>
    private static GameObject Section(Engine e, GameObject content, string name, string title, float y, float height)
    {
        var card = Kit.Card(e, content, name, 0, y, CardWidth, height);
        MenuKit.Band(e, card, "Title", title, 30, 70, Look.Font.Tally, Look.Ink, bold: true, inset: 40, align: HorizontalAlignment.Left);
        return card;
    }

    /// <summary>
    /// The tab only reports the click through show. Which tab counts as chosen is decided in
    /// StatisticsScreen.ShowPoints, which disables the chosen one.
    /// </summary>
    private static Button Tab(Engine e, GameObject card, string name, string caption, float x, Rgba colour, Action show, SoundBank sounds)
    {
        var b = Kit.Button(e, card, name, caption, new() { X = x, Y = 110, Width = 450, Height = 84, TextSize = Look.Font.Small, OnClick = show, Click = sounds.Click });
        b.GameObject.AddComponent<Social.ChoiceLook>().chosen = () => colour;
        return b;
    }

    private static void Legend(Engine e, GameObject card, float y, out Label numbers, out Label signs)
    {
        numbers = Swatch(e, card, "Numbers legend", -235, y, Look.NumbersAccent, "Missing Numbers");
        signs = Swatch(e, card, "Signs legend", 235, y, Look.SignsAccent, "Missing Signs");
    }

    /// <summary>
    /// The item is 450 wide, so the square centred at -190 covers 18 to 52 from its left edge, and
    /// the label's left inset of 60 clears it. Wrapping is off so that a share added to the name
    /// stays on the same line.
    /// </summary>
    private static Label Swatch(Engine e, GameObject card, string name, float x, float y, Rgba colour, string text)
    {
        var item = Kit.Box(e, card, name, x, y, 450, 50);
        Kit.Fill(Kit.Box(e, item, "Swatch", -190, 8, 34, 34), colour, 8);
        var label = Kit.Text(e, item, "Text", text, Look.Font.Detail, Look.Ink, bold: true, align: HorizontalAlignment.Left);
        label.Transform.Stretch(60, 0, 0, 0);
        label.Wrap = false;
        return label;
    }

    /// <summary>
    /// With the fixed height of 440, a chart placed at 226 ends at 666 in a card of 680, and one at
    /// 270 ends at 710 in a card of 730. Moving a chart down means raising the card's height.
    /// </summary>
    private static ColumnChart Chart(Engine e, GameObject card, string name, float y) =>
        Kit.Box(e, card, name, 0, y, ChartWidth, ChartHeight).AddComponent<ColumnChart>();
}
