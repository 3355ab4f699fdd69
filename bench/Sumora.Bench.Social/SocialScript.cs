/*
 * Drives the game through a numbered state machine, one look per frame. Update waits for the home
 * scene, then either shows a single panel directly or hands over to Flow, which logs in and
 * branches by View to friends, settings or boards; Run takes over from the boards for the views of
 * a ranked run. The step numbers are labels, not an order: 5 comes before 4, which is the closing
 * pause shared by many views. _since holds the moment from which a step counts its waiting time,
 * so a step that waits needs it set on entry.
 */
using Sumora.Game.Menus;
using Sumora.Game.Social;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Social;
using Sumora.Platform.Ui;

namespace Sumora.Bench.Social;

/// <summary>
/// Walks the game to one state of the social login or the leaderboards, as a player would but by
/// calling the controls' own operations (a real window takes no scripted keys), then quits, so the
/// host writes its screenshot of that state.
/// </summary>
internal sealed class SocialScript : Component
{
    public string View = "";
    public string Email = "you@example.com";
    /// <summary>
    /// Needed by the friends views and the two boards views that use friends; the others leave it
    /// unread, so it may stay null for them.
    /// </summary>
    public Uri? Backend;
    private int _step;
    /// <summary>
    /// Runs beside the frames; step 10 looks at it each Update instead of blocking the game.
    /// </summary>
    private Task? _befriending;
    private double _since;
    private SocialLoginSheet? _sheet;

    /// <summary>
    /// Valid once step 0 has seen a live instance; the steps after it rely on that.
    /// </summary>
    private static FacebookScript Fb => FacebookScript.fb!;
    private LocalSocialSdk Sdk => LocalSocialSdk.For(Engine);

    protected override void Update()
    {
        var now = Engine.Time.RealtimeSinceStartup;
        if (_step == 0)
        {
            // Nothing can be shown until the login script lives, the SDK is ready and the fade-in
            // has ended, so the script looks again next frame.
            if (FacebookScript.fb is not { IsDestroyed: false } || !Sdk.IsInitialized || !SceneChanger.fadeinComplete) return;
            Engine.Find("Daily gift panel")?.SetActive(false);
            _since = now;
            _step = 1;
            return;
        }
        // A short pause after hiding the gift panel, for step 1 only; later steps keep their own
        // times.
        if (now - _since < 0.2 && _step == 1) return;
        switch (View)
        {
            case "home": Done(); break;
            case "panel-loading": Only(Fb.fbLoading); break;
            case "panel-error": Only(Fb.fbError); break;
            case "panel-cancelled": Only(Fb.fbError, FacebookScript.CancelledText); break;
            case "panel-success": Only(Fb.fbSuccess); break;
            case "panel-account-error": Only(Fb.accCreationError); break;
            // Opens the boards without logging in, then leaves 0.4 seconds for the answer to
            // appear.
            case "login-required": if (_step == 1) { Fb.DisplayLeaderBoards(); _step = 2; _since = now; } else if (now - _since > 0.4) Done(); break;
            default: Flow(now); break;
        }
    }

    /// <summary>
    /// Shows one of the login panels and hides its siblings without a real login, then quits. A
    /// null panel hides them all.
    /// </summary>
    private void Only(GameObject? panel, string? text = null)
    {
        foreach (var p in new[] { Fb.unauthed, Fb.fbLoading, Fb.fbError, Fb.fbSuccess, Fb.loggedInUser, Fb.accCreationError }) p?.SetActive(p == panel);
        if (text != null && panel?.GetComponentInChildren<Label>() is { } label) label.Text = text;
        Done();
    }

    /// <summary>
    /// Each case either returns to be tried again next frame or sets the next step. The path for
    /// boards is 1, 2, 3, 5, 6, 7, 8, 4; friends views go through 10 after 5, and the run views
    /// leave for Run after 7.
    /// </summary>
    private void Flow(double now)
    {
        switch (_step)
        {
            case 1:
                // Scores are saved before the login, so it has something to upload. The question
                // counts are the fewest that can earn the points at 100 each: 1250 needs 13, 610
                // needs 7.
                GameController.numbersPts = 1250; GameController.weeklyNumbersPts = 610;
                GameController.signsPts = 900; GameController.weeklySignsPts = 300;
                GameController.numbersQs = 13; GameController.weeklyNumbersQs = 7;
                GameController.signsQs = 9; GameController.weeklySignsQs = 3;
                SaveSystem.SavePlayer(Engine);
                Fb.LoginWithFacebook();
                _step = 2;
                break;
            case 2:
                _sheet = Sdk.LoginSheet;
                if (_sheet == null) return;
                // These two views stay on the sign-in form. The rest switch the sheet to creating
                // an account, which also wants a name.
                var signIn = View is "sheet-login" or "sheet-error";
                if (!signIn) _sheet.SwitchButton.Click();
                if (!signIn) _sheet.NameField.Text = "Yara Lindqvist";
                // The error view uses the address of player 0 in the seeded crowd with a password
                // that is not theirs, so the refusal comes from the backend.
                _sheet.EmailField.Text = View == "sheet-error" ? "ada.kim@example.com" : Email;
                _sheet.PasswordField.Text = View == "sheet-error" ? "not-the-password" : "password123";
                if (View is "sheet-login" or "sheet-create") { _sheet.PasswordField.Focus(); Wait(3); return; }
                _sheet.Submit();
                _step = 3;
                break;
            case 3:
                if (View == "sheet-error") { if (_sheet!.PasswordError.Length > 0) Wait(4); return; }
                // The permissions page follows an accepted login, so this also waits for the
                // backend's answer.
                if (!_sheet!.AskingPermissions) return;
                if (View == "sheet-permissions") { Wait(4); return; }
                _sheet.Continue();
                _step = 5;
                break;
            case 4:
                // The closing pause: half a second for the last change to be drawn before
                // quitting.
                if (now - _since > 0.5) Done();
                break;
            case 5:
                // The panel and the backend session become ready separately, and the steps below
                // need both.
                if (!Fb.loggedInUser!.ActiveSelf || !Sumora.Game.Online.PlayFabController.isLoggedIn) return;
                // No case handles 99, so the script idles while the measuring code takes over.
                if (View == "measure-login") { _step = 99; return; }
                if (View == "logged-in") { Wait(4); return; }
                if (View == "settings") { FindSceneChanger()?.FadeToScene("Settings"); _step = 9; _since = now; return; }
                if (View is "friends" or "friends-end" or "boards-friends" or "boards-global")
                {
                    _befriending = Befriending.SetUpAsync(Backend!, Sdk.CurrentAccessToken!.TokenString);
                    _step = 10;
                    return;
                }
                if (View == "boards-daily")
                {
                    // The player's own try of today, so the day's board ranks them among the others.
                    var today = DateOnly.FromDateTime(DateTime.UtcNow);
                    Sumora.Game.Progress.DailyBoard.Upload(Engine, GameController.NumbersMode, 640, today, today, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
                }
                _since = now;
                _step = 6;
                break;
            case 10:
                if (_befriending is not { IsCompleted: true }) return;
                // A failed setup is rethrown here, so the walk does not go on to a panel without
                // its friends.
                if (_befriending.IsFaulted) throw _befriending.Exception!;
                if (View is "friends" or "friends-end") { Fb.DisplayFriends(); _step = 11; _since = now; return; }
                _since = now;
                _step = 6;
                break;
            case 11:
                var friends = Fb.friendsObj!.GetComponent<FriendsPanel>()!;
                // Rows without a picture are dropped, as they would never count as loaded.
                var shown = friends.list!.Content.Children.Select(r => r.FindChild("Picture")?.GetComponent<Image>()).Where(p => p != null);
                // After 8 seconds the shot is taken with whatever has arrived.
                if ((friends.Loaded && shown.All(p => p!.Texture != null)) || now - _since > 8)
                {
                    if (View == "friends-end") friends.list.ScrollTo(float.MaxValue);
                    Wait(4);
                }
                break;
            case 6:
                // Let the login's upload land, so the boards rank this player too.
                if (now - _since < 1.0) return;
                Fb.DisplayLeaderBoards();
                _step = 7;
                _since = now;
                break;
            case 7:
                var board = Fb.leaderboardObj!.GetComponent<LeaderBoard>()!;
                // Switching boards is held back until the data is in and the updating sign is
                // gone.
                if (!LeaderBoard.leaderboardsLoaded || board.updatingBoard!.ActiveSelf) return;
                // Views not named here, such as "boards-friends", keep the board the panel opens
                // on.
                if (View == "boards-signs") { board.SetMainLeaderBoard(GameController.SignsMode); board.SetLeaderboard("globalAlltime"); }
                if (View == "boards-global") board.SetLeaderboard("globalWeekly");
                if (View == "boards-daily") Engine.FindAll<Sumora.Game.Progress.DailyBoardView>().FirstOrDefault()?.Choose();
                if (View == "invite-dialog") board.InviteFriends();
                // The prompt is the subject of "invite" alone; elsewhere it would cover the
                // boards.
                if (View != "invite") board.invitePrompt!.SetActive(false);
                _step = RunViews.Contains(View) ? 20 : 8;
                _since = now;
                break;
            case 8:
                var open = Fb.leaderboardObj!.GetComponent<LeaderBoard>()!;
                // The day's board has its own container. For the others the visible one of the
                // eight is found by its active parent; if none is found, pictures count as loaded.
                var container = View == "boards-daily" ? Engine.FindAll<Sumora.Game.Progress.DailyBoardView>().FirstOrDefault()?.container
                    : Enumerable.Range(1, 8).Select(open.Container).FirstOrDefault(c => c!.Parent!.ActiveSelf);
                var pictures = container == null || container.Children.All(r => r.GetComponent<LeaderboardListing>()!.playerAvatar!.Texture != null);
                var dialog = View != "invite-dialog" || Sdk.RequestSheet is { Loaded: true };
                if ((pictures && dialog) || now - _since > 8)
                {
                    if (View == "invite-dialog" && Sdk.RequestSheet is { } s && s.Friends.Count > 2)
                    {
                        s.ToggleOf(s.Friends[1]).IsOn = true;
                        s.ToggleOf(s.Friends[3]).IsOn = true;
                    }
                    Wait(4);
                }
                break;
            case 9:
                if (Engine.ActiveSceneName == "Settings" && SceneChanger.fadeinComplete && now - _since > 0.6) Done();
                break;
            default:
                if (_step >= 20) Run(now);
                break;
        }
    }

    /// <summary>
    /// These views share the login and boards steps, then branch off to step 20.
    /// </summary>
    private static readonly string[] RunViews = ["chase", "passing", "passed", "scorecard", "share-sheet"];
    private Sumora.Game.Social.NextToBeat? _card;
    private int _target;

    /// <summary>A ranked run after the boards came: the card chasing a player, passing one, then the score card and the share sheet.</summary>
    private void Run(double now)
    {
        switch (_step)
        {
            case 20:
                if (now - _since < 0.5) return;
                // The mode, level and popup setting are put in place before the fade, so the
                // Gameplay scene finds them when it starts.
                Fb.leaderboardObj!.SetActive(false);
                GameController.gameMode = GameController.NumbersMode;
                GameController.practiceMode = false;
                GameController.level = 1;
                Engine.Preferences.SetInt(GameController.welcomePopupKey, 1);
                FindSceneChanger()?.FadeToScene("Gameplay");
                _step = 21;
                break;
            case 21:
                // The scene's name can change before play is set up, so the slots are checked as
                // well.
                if (Engine.ActiveSceneName != "Gameplay" || !SceneChanger.fadeinComplete || Sumora.Game.Play.Gameplay.slots.Count == 0) return;
                _card = Engine.FindAll<Sumora.Game.Social.NextToBeat>().Single();
                // Just past the player's own best: the card moves on to the player above.
                GameController.currNumbersPts = _card.targetPts + 15;
                Wait(22);
                break;
            case 22:
                // Waits at least 0.3 seconds, then up to 5 for the picture: && binds tighter than
                // ||, so the time limit applies to the picture only.
                if (now - _since < 0.3 || _card!.playerAvatar!.Texture == null && now - _since < 5) return;
                _target = _card.targetPts;
                if (View == "chase") { Wait(28); return; }
                if (View is "passing" or "passed")
                {
                    // Five points past the target counts as passing: a target of 1300 gives 1305.
                    // The two views differ only in when the shot falls, 0.16 or 0.7 seconds later.
                    GameController.currNumbersPts = _target + 5;
                    Wait(View == "passing" ? 23 : 24);
                    return;
                }
                // The score card and share sheet views end the run here, and each later step
                // leaves time for the previous screen to appear.
                Engine.FindAll<Sumora.Game.Play.Gameplay>().Single().OnGameOver();
                Wait(25);
                break;
            case 23:
                if (now - _since > 0.16) Done();
                break;
            case 24:
                if (now - _since > 0.7) Done();
                break;
            case 25:
                if (now - _since < 0.6) return;
                Engine.FindAll<Sumora.Game.Economy.GameOver>().Single().ShareScorecard();
                Wait(26);
                break;
            case 26:
                if (now - _since < 0.7) return;
                if (View == "scorecard") { Done(); return; }
                Engine.FindAll<Sumora.Game.Share.ShareScorecard>().Single().ShotAndShare();
                Wait(27);
                break;
            case 27:
                if (now - _since > 1.0 && Sumora.Platform.Share.DesktopShareSheet.For(Engine).IsOpen) Done();
                break;
            case 28:
                // Past the caption of the players passed on the way.
                if (now - _since > Sumora.Game.Social.PassedPlayers.CaptionSeconds + 0.2) Done();
                break;
        }
    }

    /// <summary>
    /// Skips changers already destroyed with their scene. With none left the callers' fade does
    /// nothing.
    /// </summary>
    private SceneChanger? FindSceneChanger() => Engine.FindAll<SceneChanger>().FirstOrDefault(c => !c.IsDestroyed);

    /// <summary>
    /// Moves to a step and restarts the clock; it does not block, the step itself compares the
    /// time.
    /// </summary>
    private void Wait(int step)
    {
        _step = step;
        _since = Engine.Time.RealtimeSinceStartup;
    }

    private void Done() => Engine.App.Quit();
}
