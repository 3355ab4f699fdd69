using Microsoft.Extensions.Logging;
using Sumora.Contracts;
using Sumora.Game.Scenes;
using Sumora.Game.Social;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Progress;

/// <summary>
/// The "Daily" board of the leaderboards panel: today's challenge scores of the panel's mode,
/// beside the eight boards and with their rows. It is the shown board while the panel's current
/// list is one of its own two, so the panel's buttons and boards step aside by the rule they
/// already follow; any other board button or a mode button shows theirs again. Each of its two
/// lists is asked for the first time it is shown after the panel opens, and again on reload.
/// </summary>
public sealed class DailyBoardView : Component
{
    public const int MaxRows = LeaderBoard.MaxRows;
    public const string Title = "Daily";

    public LeaderBoard? board;
    public Button? tab;
    public GameObject? list, container;
    public Label? countdown;

    private List<PlayerLeaderboardEntry> _numbers = new(), _signs = new();
    private bool _numbersAsked, _signsAsked;
    private DateTime _reset = DateTime.MinValue;
    private long _shownSeconds = long.MinValue;

    public bool IsShown => ReferenceEquals(LeaderBoard.currentLeaderboard, _numbers) || ReferenceEquals(LeaderBoard.currentLeaderboard, _signs);
    public IReadOnlyList<PlayerLeaderboardEntry> Rows(string mode) => mode == GameController.NumbersMode ? _numbers : _signs;

    // The panel opened again (or anew after a log-out): the day's boards are asked again when shown.
    protected override void OnEnable() => _numbersAsked = _signsAsked = false;

    public void Choose()
    {
        board?.PlayBtnSound();
        if (board == null) return;
        var numbers = board.currentMainBoard == GameController.NumbersMode;
        LeaderBoard.currentLeaderboard = numbers ? _numbers : _signs;
        if (board.leaderboardName != null) board.leaderboardName.Text = Title;
        if (numbers ? !_numbersAsked : !_signsAsked) Ask(board.currentMainBoard);
        else Fill(numbers ? _numbers : _signs);
    }

    /// <summary>The panel's reload: the day's boards are asked again, the shown one at once.</summary>
    public void Reload()
    {
        _numbersAsked = _signsAsked = false;
        if (IsShown && board != null) Ask(board.currentMainBoard);
    }

    private void Ask(string mode)
    {
        var numbers = mode == GameController.NumbersMode;
        if (numbers) _numbersAsked = true; else _signsAsked = true;
        var log = Log;
        DailyBoard.Fetch(Engine, mode, MaxRows, result =>
        {
            if (IsDestroyed) return;
            var rows = result.Leaderboard ?? new List<PlayerLeaderboardEntry>();
            if (result.NextReset is { } reset) _reset = reset;
            // The new list takes the old one's place as the shown board when the old one was shown.
            var wasShown = ReferenceEquals(LeaderBoard.currentLeaderboard, numbers ? _numbers : _signs);
            if (numbers) _numbers = rows; else _signs = rows;
            if (wasShown)
            {
                LeaderBoard.currentLeaderboard = rows;
                Fill(rows);
            }
        }, error => log.LogWarning("The day's board could not be loaded: {Report}", error.GenerateErrorReport()));
    }

    private void Fill(List<PlayerLeaderboardEntry> rows)
    {
        if (container == null || board == null) return;
        // The old rows go at the end of the frame; the new ones come after them until then.
        var first = container.ChildCount;
        foreach (var row in container.Children) Engine.Destroy(row);
        board.UpdateLeaderboard(container, rows);
        var view = list?.GetComponent<ScrollView>();
        for (var i = first; i < container.ChildCount; i++)
            if (container.GetChild(i).GetComponent<LeaderboardListing>()?.playerIndicator is { ActiveSelf: true })
            {
                view?.ScrollIntoView(container.GetChild(i).Transform);
                break;
            }
    }

    protected override void Update()
    {
        var shown = IsShown;
        if (list != null && list.ActiveSelf != shown) list.SetActive(shown);
        if (tab != null) tab.Interactable = !shown;
        if (countdown == null) return;
        if (countdown.GameObject.ActiveSelf != shown) countdown.GameObject.SetActive(shown);
        if (!shown || _reset == DateTime.MinValue) return;
        var seconds = (long)Math.Floor((new DateTimeOffset(DateTime.SpecifyKind(_reset, DateTimeKind.Utc)) - board!.clock()).TotalSeconds);
        if (seconds < 0 || seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        countdown.Text = LeaderboardRules.Countdown(TimeSpan.FromSeconds(seconds))!;
    }
}
