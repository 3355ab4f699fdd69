using System.Globalization;
using Sumora.Game.Menus;
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Progress;

/// <summary>
/// The day's challenge on "Home": the card beside the title that says how many of today's two
/// challenges are left and opens the panel, and the panel with one row per mode (today's result, or
/// the way to play it) and the time until the next day's challenges. Its texts are made again only
/// when the history or the minute changes.
/// </summary>
public sealed class DailyMenu : Component
{
    public static readonly string[] Modes = [GameController.NumbersMode, GameController.SignsMode];

    public MainMenu? menu;
    public GameObject? panel;
    public Label? cardStatus, dateLine;
    public Label?[] rowStatus = new Label?[2];
    public Button?[] playButtons = new Button?[2];
    public Label?[] playCaptions = new Label?[2];

    private int _shownVersion = -1;
    private DateOnly _shownDay;
    private bool _shownLoaded;
    private long _shownMinute = -1;
    private double _checkedAt = double.NegativeInfinity;

    protected override void Update()
    {
        var realNow = Engine.Time.RealtimeSinceStartup;
        if (realNow - _checkedAt < 1 && _shownVersion >= 0) return;
        _checkedAt = realNow;
        if (RunHistory.Of(Engine) is not { Summary: { } summary } history)
        {
            Set(cardStatus, "Loading\u2026");
            foreach (var b in playButtons) if (b != null) b.Interactable = false;
            return;
        }
        var now = history.Clock.GetUtcNow();
        var today = history.UtcToday;
        if (summary.Version != _shownVersion || today != _shownDay || _shownLoaded != GameController.dataLoaded)
        {
            _shownVersion = summary.Version;
            _shownDay = today;
            _shownLoaded = GameController.dataLoaded;
            ShowDay(summary, today);
            // A menu left open over 00:00 UTC shows the new day's challenges.
            Engine.RequestFrameIn(StreakBadge.SecondsToNextDay(now.UtcDateTime));
        }
        // The time to the next day's challenges counts down only while the panel shows it.
        var minute = now.ToUnixTimeSeconds() / 60;
        if (panel is not { ActiveSelf: true }) return;
        Engine.RequestFrameIn(60 - now.ToUnixTimeSeconds() % 60 + 0.05);
        if (minute == _shownMinute) return;
        _shownMinute = minute;
        var untilNext = now.UtcDateTime.Date.AddDays(1) - now.UtcDateTime;
        Set(dateLine, string.Create(CultureInfo.InvariantCulture,
            $"{today.ToString("d MMMM yyyy", CultureInfo.InvariantCulture)} (UTC) \u00B7 new in {(int)untilNext.TotalHours} h {untilNext.Minutes:D2} min"));
    }

    private void ShowDay(HistorySummary summary, DateOnly today)
    {
        var left = 0;
        for (var i = 0; i < Modes.Length; i++)
        {
            var tried = summary.DailyTried(today, Modes[i]);
            var result = summary.DailyResult(today, Modes[i]);
            if (!tried) left++;
            Set(rowStatus[i], result != null ? string.Create(CultureInfo.InvariantCulture, $"Today: {result.Points} points \u00B7 {result.Answered}/{DailyChallenge.QuestionCount}")
                : tried ? "Today's try was not finished" : "Not played yet today");
            Set(playCaptions[i], tried ? "Practice" : "Play");
            if (playButtons[i] != null) playButtons[i]!.Interactable = GameController.dataLoaded;
        }
        Set(cardStatus, left == 0 ? "Done today" : left == 1 ? "1 to play" : "2 to play");
    }

    public void Open()
    {
        menu?.PlayBtnSound();
        panel?.SetActive(true);
        _checkedAt = double.NegativeInfinity;
        _shownMinute = -1;
    }

    public void Close()
    {
        menu?.PlayBtnSound();
        panel?.SetActive(false);
    }

    /// <summary>Starts a try at today's challenge in the mode of row <paramref name="row"/>.</summary>
    public void Play(int row)
    {
        menu?.PlayBtnSound();
        if (RunHistory.Of(Engine) is not { } history || !DailyPlay.Prepare(Engine, history, Modes[row], out _))
        {
            menu?.missingLevelNotice?.Show("Today's challenge cannot start: the level files it needs did not load.");
            return;
        }
        panel?.SetActive(false);
        menu?.sceneChangerScript?.FadeToScene(GameplaySceneBuilder.SceneName);
    }

    private static void Set(Label? label, string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }
}
