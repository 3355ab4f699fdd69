using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Social;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

// Which board is shown, the per-frame state of the buttons, panels and countdown, reloading and the invitation.
public sealed partial class LeaderBoard
{
    /// <summary>Picks the mode ("numbers" or "signs"; anything else changes nothing), then the friends' weekly board of it.</summary>
    public void SetMainLeaderBoard(string boardName)
    {
        PlayBtnSound();
        if (GameController.IsNumbers(boardName))
        {
            SetTitle(mainLeaderboardName, "Missing Numbers");
            currentMainBoard = GameController.NumbersMode;
        }
        else if (GameController.IsSigns(boardName))
        {
            SetTitle(mainLeaderboardName, "Missing Signs");
            currentMainBoard = GameController.SignsMode;
        }
        SetLeaderboard("friendsWeekly");
    }

    /// <summary>Shows the board of the current mode that the button names, as its slot holds it now.</summary>
    public void SetLeaderboard(string boardName)
    {
        PlayBtnSound();
        if (BoardTable.Title(boardName) is not { } title) return;
        SetTitle(leaderboardName, title);
        var mode = GameController.IsNumbers(currentMainBoard) ? GameController.NumbersMode : GameController.SignsMode;
        var board = BoardTable.Find(mode, boardName);
        currentLeaderboard = Slot(board.Number);
        if (Container(board.Number) is { } container) RevealOwnRow(container);
    }

    /// <summary>Scrolls the player's own row of a board into the middle of its list.</summary>
    private static void RevealOwnRow(GameObject container)
    {
        var view = container.Parent?.GetComponent<ScrollView>();
        if (view == null) return;
        foreach (var row in container.Children)
        {
            var listing = row.GetComponent<LeaderboardListing>();
            if (row.IsDestroyed || listing?.playerIndicator is not { ActiveSelf: true }) continue;
            view.ScrollIntoView(row.Transform);
            return;
        }
    }

    private static bool IsCurrent(List<Sumora.Contracts.PlayerLeaderboardEntry> slot) => ReferenceEquals(currentLeaderboard, slot);

    protected override void Update()
    {
        SetInteractable(fWeeklyBtn, !(IsCurrent(friendsNumbersWeekly) || IsCurrent(friendsSignsWeekly)));
        SetInteractable(fAlltimeBtn, !(IsCurrent(friendsNumbersAlltime) || IsCurrent(friendsSignsAlltime)));
        SetInteractable(gWeeklyBtn, !(IsCurrent(globalNumbersWeekly) || IsCurrent(globalSignsWeekly)));
        SetInteractable(gAlltimeBtn, !(IsCurrent(globalNumbersAlltime) || IsCurrent(globalSignsAlltime)));
        SetInteractable(numbersBoardBtn, !GameController.IsNumbers(currentMainBoard));
        SetInteractable(signsBoardBtn, !GameController.IsSigns(currentMainBoard));

        var weekly = IsCurrent(globalNumbersWeekly) || IsCurrent(friendsNumbersWeekly) || IsCurrent(globalSignsWeekly) || IsCurrent(friendsSignsWeekly);
        if (weeklyCountdownText != null && weeklyCountdownText.GameObject.ActiveSelf != weekly) weeklyCountdownText.GameObject.SetActive(weekly);

        // The reset moment comes from the backend in UTC; the two are compared as moments, so the
        // countdown is right in every time zone.
        var reset = weeklyResetTime == DateTime.MinValue ? DateTimeOffset.MinValue : new DateTimeOffset(DateTime.SpecifyKind(weeklyResetTime, DateTimeKind.Utc));
        var now = clock();
        weeklyTimeRemaining = reset == DateTimeOffset.MinValue ? DateTime.MinValue - now.UtcDateTime : reset - now;
        // Whole seconds only: the text is made again when it changes, not every frame.
        var seconds = (long)Math.Floor(weeklyTimeRemaining.TotalSeconds);
        if (seconds >= 0 && seconds != _shownSeconds && weeklyCountdownText != null)
        {
            _shownSeconds = seconds;
            weeklyCountdownText.Text = LeaderboardRules.Countdown(TimeSpan.FromSeconds(seconds))!;
        }

        for (int board = 1; board <= 8; board++)
        {
            var panel = BoardPanel(board);
            var shown = IsCurrent(Slot(board));
            if (panel != null && panel.ActiveSelf != shown) panel.SetActive(shown);
        }
    }

    private static void SetInteractable(Button? b, bool on)
    {
        if (b != null) b.Interactable = on;
    }

    private static void SetTitle(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>Shows the invite prompt when it was never shown or not for 14 days, and remembers today.</summary>
    private void CheckInvitePrompt()
    {
        var prefs = Engine.Preferences;
        var key = GameController.lastInviteFriendsPromptKey;
        var today = PrefDates.Today;
        var stored = PrefDates.Read(prefs, key, Log);
        if (!LeaderboardRules.InvitePromptDue(stored is { } s ? PrefDates.DayOf(s) : null, today)) return;
        invitePrompt?.SetActive(true);
        PrefDates.StoreDate(prefs, key, today);
        prefs.Save();
    }

    /// <summary>Opens the identity provider's app-request dialog with the invitation; what comes of it is not the game's concern. The prompt stays.</summary>
    public void InviteFriends()
    {
        PlayBtnSound();
        LocalSocialSdk.For(Engine).AppRequest(InviteMessage);
    }

    /// <summary>Empties the eight lists on screen and asks for every board again; the stored boards stay until the answers come.</summary>
    public void ReloadBoards()
    {
        PlayBtnSound();
        Reload();
    }

    /// <summary>The player's friends changed: the boards are read again when the panel next shows, as the reload button would.</summary>
    public void FriendsChanged() => _friendsChanged = true;

    protected override void OnEnable()
    {
        if (!_friendsChanged) return;
        _friendsChanged = false;
        if (leaderboardsLoaded) Reload();
    }

    private void Reload()
    {
        reloadAnimation?.SetTrigger(ReloadingTrigger);
        foreach (var board in new[] { 2, 3, 1, 4, 6, 7, 5, 8 })
        {
            var container = Container(board);
            if (container == null) continue;
            foreach (var row in container.Children) Engine.Destroy(row);
        }
        LoadLeaderboards();
    }
}
