/*
 * Builds the whole leaderboards panel in code and returns the LeaderBoard component that runs it.
 * Build puts that component on the modal layer first, because the buttons made afterwards call its
 * methods and the small helper methods return the labels, buttons and objects that its fields must
 * hold. Clicks go straight to the component (mode, board, reload, invite), so the only state
 * changed here is the visibility of the panel and of the invite prompt. The board lists are made
 * empty and hidden, and each hands over its scroll content as the container for rows.
 * LoginAreaBuilder calls Build once the login root exists.
 */
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Animation;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

/// <summary>
/// The leaderboards panel: the title with the updating indicator and the reload button, the two
/// mode buttons, the four board buttons and the day's, the shown board's titles and the weekly
/// countdown, the eight boards (each a scrolling list of rows) and the day's board, the invite
/// prompt and the close button. Hidden until the login area shows it.
/// </summary>
public static class LeaderboardPanelBuilder
{
    /// <summary>
    /// The vertical sums depend on one another: the list ends at 560 + 1000 = 1560, and the Close
    /// button starts at 1780 - 175 = 1605 and ends at 1735, which leaves 45 above and below it. A
    /// change to one height needs the others checked.
    /// </summary>
    public const float CardTop = 70, CardWidth = 1000, CardHeight = 1780;
    public const float ListTop = 560, ListHeight = 1000;
    public const string ReloadClip = "Reload";
    // Five board buttons share the row: the four of the week and all time, and the day's.
    private const float TabWidth = 176;

    /// <summary>
    /// The returned component sits on the modal layer itself, so its GameObject is the whole panel,
    /// and showing or hiding that object shows or hides everything built here. Each field of the
    /// board that is filled below must be set before its own code reads it.
    /// </summary>
    public static LeaderBoard Build(Engine e, SoundBank sounds, GameObject parent)
    {
        var (layer, card) = MenuKit.Modal(e, "Leaderboards", Look.Layer.InParent, CardTop, CardWidth, CardHeight);
        layer.SetParent(parent);
        layer.AddComponent<AudioSource>().Clip = sounds.Click;
        var board = layer.AddComponent<LeaderBoard>();

        MenuKit.Band(e, card, "Title", "Leaderboards", 34, 100, Look.Font.BoardTitle, Look.Ink, bold: true, inset: 50, align: HorizontalAlignment.Left);
        board.updatingBoard = Updating(e, card);
        board.reloadBtn = ReloadButton(e, card, board);

        // The accent is passed as a function and the handler only tells the board which mode was
        // picked. Which button then looks chosen is left to the ChoiceLook that Choice attaches.
        board.numbersBoardBtn = Choice(e, card, "Numbers board button", "Missing Numbers", -235, 160, 450, 110, () => Look.NumbersAccent,
            () => board.SetMainLeaderBoard(GameController.NumbersMode));
        board.signsBoardBtn = Choice(e, card, "Signs board button", "Missing Signs", 235, 160, 450, 110, () => Look.SignsAccent,
            () => board.SetMainLeaderBoard(GameController.SignsMode));
        // The mode is read each time the function is called, so the board buttons follow a switch
        // between numbers and signs without being rebuilt. A value that is not the numbers board
        // gives the signs accent.
        Func<Rgba> modeColour = () => GameController.IsNumbers(board.currentMainBoard) ? Look.NumbersAccent : Look.SignsAccent;
        // Each string serves three ends: it names the button's object, looks up the caption in
        // BoardTable and is the argument of SetLeaderboard. A name without a title in BoardTable
        // would pass a null caption. The order must match the assignment to the board's fields
        // after the loop.
        string[] names = ["friendsWeekly", "friendsAlltime", "globalWeekly", "globalAlltime"];
        var tabs = new Button[4];
        for (int i = 0; i < names.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own name. Capturing
            // i and indexing the array in the handler would read position 4, past the end, once
            // the loop is over.
            var name = names[i];
            // Centres are 192 apart: -384, -192, 0 and 192, with 384 left for the day's button. At
            // a width of 176 this leaves gaps of 16, and the row runs from -472 to 472 inside the
            // 1000 wide card.
            tabs[i] = Choice(e, card, name + " button", BoardTable.Title(name)!, -384 + 192 * i, 295, TabWidth, 120, modeColour,
                () => board.SetLeaderboard(name), 36);
        }
        (board.fWeeklyBtn, board.fAlltimeBtn, board.gWeeklyBtn, board.gAlltimeBtn) = (tabs[0], tabs[1], tabs[2], tabs[3]);

        board.mainLeaderboardName = MenuKit.Band(e, card, "Mode title", "Missing Numbers", 435, 66, Look.Font.Tally, Look.Ink, bold: true, inset: 50, align: HorizontalAlignment.Left);
        // Narrows the band to make room for the countdown: 1000 - 460 = 540 wide, centred at -180,
        // so it runs from -450 to 90. The left edge keeps its inset of 50, and the countdown box
        // starts at 130. The board title below uses the same numbers.
        board.mainLeaderboardName.Transform.SizeDelta = new System.Numerics.Vector2(-460, 66);
        board.mainLeaderboardName.Transform.AnchoredPosition = new System.Numerics.Vector2(-180, 435);
        board.leaderboardName = MenuKit.Band(e, card, "Board title", "Friends Weekly", 500, 50, Look.Font.Small, Look.InkSecondary, inset: 50, align: HorizontalAlignment.Left);
        board.leaderboardName.Transform.SizeDelta = new System.Numerics.Vector2(-460, 50);
        board.leaderboardName.Transform.AnchoredPosition = new System.Numerics.Vector2(-180, 500);
        board.weeklyCountdownText = Countdown(e, card);

        var note = MenuKit.Band(e, card, "No board yet", "The boards appear here as soon as they have loaded.", ListTop + 300, 120, Look.Font.Control, Look.InkSecondary, inset: 90);
        var placeholder = card.AddComponent<BoardsPlaceholder>();
        placeholder.leaderBoard = board;
        placeholder.note = note.GameObject;

        // Makes one empty list, returns the view to show or hide and gives out the scroll content
        // to which rows are added. The two must be stored in the fields of the same board, or rows
        // would land in a list that is not the one shown.
        GameObject List(string name, out GameObject container)
        {
            var view = Kit.Box(e, card, name, 0, ListTop, CardWidth - 60, ListHeight);
            var scroll = view.AddComponent<ScrollView>();
            // The steps are tied to the row height, so one key press moves one row (116) and one
            // wheel notch two (232), and they stay right if the height changes.
            scroll.WheelStep = LeaderboardRowTemplate.Height * 2;
            scroll.KeyStep = LeaderboardRowTemplate.Height;
            var column = scroll.Content.AddComponent<ColumnLayout>();
            // The column sets the width of its rows, which the row template relies on, as it gives
            // them a width of 0.
            column.ControlChildWidth = true;
            // All lists share the same rectangle, so each starts hidden and only the chosen one
            // should be active.
            view.SetActive(false);
            container = scroll.Content;
            return view;
        }
        board.numbersGlobalWeeklyBoard = List("Numbers global weekly", out board.ngwListingContainer);
        board.numbersFriendsWeeklyBoard = List("Numbers friends weekly", out board.nfwListingContainer);
        board.numbersFriendsAlltimeBoard = List("Numbers friends all-time", out board.nfaListingContainer);
        board.numbersGlobalAlltimeBoard = List("Numbers global all-time", out board.ngaListingContainer);
        board.signsGlobalWeeklyBoard = List("Signs global weekly", out board.sgwListingContainer);
        board.signsFriendsWeeklyBoard = List("Signs friends weekly", out board.sfwListingContainer);
        board.signsFriendsAlltimeBoard = List("Signs friends all-time", out board.sfaListingContainer);
        board.signsGlobalAlltimeBoard = List("Signs global all-time", out board.sgaListingContainer);

        // The day's board takes the fifth place in the button row (-384 + 192 * 4 = 384) and the
        // same rectangle as the lists, so these arguments must change together with the ones
        // above.
        Progress.DailyBoardViewBuilder.Build(e, card, board, 384, 295, TabWidth, 120, ListTop, CardWidth - 60, ListHeight, placeholder);

        board.invitePrompt = InvitePrompt(e, card, board);
        MenuKit.MarkDefault(Kit.Button(e, card, "Close button", "Close", new()
        {
            Y = CardHeight - 175, Width = 500, Height = 130,
            Fill = Look.Track,
            OnClick = () => { board.PlayBtnSound(); layer.SetActive(false); },
        }));
        return board;
    }

    private static Button Choice(Engine e, GameObject card, string name, string caption, float x, float y, float w, float h,
        Func<Rgba> colour, Action onClick, float size = Look.Font.Control)
    {
        var b = Kit.Button(e, card, name, caption, new() { X = x, Y = y, Width = w, Height = h, TextSize = size, OnClick = onClick });
        var look = b.GameObject.AddComponent<ChoiceLook>();
        look.chosen = colour;
        return b;
    }

    private static GameObject Updating(Engine e, GameObject card)
    {
        var go = Kit.Box(e, card, "Updating", 60, 58, 250, 56);
        Kit.Text(e, go, "Text", "Updating\u2026", Look.Font.Caption, Look.InkSecondary, bold: true);
        go.AddComponent<CanvasGroup>();
        var pulse = go.AddComponent<Animator>();
        // The alpha falls from 1 to 0.35 in the first 0.6 seconds and climbs back in the next 0.6,
        // so the loop ends on the value it starts with and does not jump.
        pulse.AddClip(new AnimationClip("Pulse", 1.2f, loop: true)
            .Add(Tween.Alpha("", 1f, 0.35f, 0f, 0.6f, Easing.EaseInOut))
            .Add(Tween.Alpha("", 0.35f, 1f, 0.6f, 0.6f, Easing.EaseInOut)));
        go.SetActive(false);
        return go;
    }

    private static Button ReloadButton(Engine e, GameObject card, LeaderBoard board)
    {
        var b = Kit.Button(e, card, "Reload button", "Reload", new()
        {
            X = 330, Y = 40, Width = 260, Height = 100,
            Fill = Look.Track, TextSize = Look.Font.Control,
            OnClick = board.ReloadBoards,
        });
        var animator = b.GameObject.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Idle", 0f));
        // The caption shrinks to 0.8 in 0.2 seconds and grows back in 0.3, which fills the clip's
        // 0.5 seconds and ends at full size.
        animator.AddClip(new AnimationClip(ReloadClip, 0.5f)
            .Add(Tween.Scale("Caption", 1f, 0.8f, 0f, 0.2f))
            .Add(Tween.Scale("Caption", 0.8f, 1f, 0.2f, 0.3f)));
        animator.DefaultClip = "Idle";
        animator.AddTransition(LeaderBoard.ReloadingTrigger, ReloadClip);
        // Returns the button to the empty Idle clip after the reload clip, ready for the next
        // trigger.
        animator.AddExitTransition(ReloadClip, "Idle");
        return b;
    }

    private static Label Countdown(Engine e, GameObject card)
    {
        var box = Kit.Box(e, card, "Weekly countdown", 300, 430, 340, 120);
        var text = Kit.Text(e, box, "Time", "", Look.Font.Emphasis, Look.Ink, bold: true, HorizontalAlignment.Right);
        text.Transform.Stretch(0, 50, 0, 0);
        // The caption is a child of the time label, so it goes wherever the label goes and is
        // hidden with it. The top offset of -50 and the bottom offset of 70 lift it into the 50
        // high strip above the 70 high time.
        var caption = Kit.Text(e, text.GameObject, "Caption", "Weekly reset in", Look.Font.Fine, Look.InkSecondary, align: HorizontalAlignment.Right);
        caption.Transform.Stretch(0, -50, 0, 70);
        return text;
    }

    private static GameObject InvitePrompt(Engine e, GameObject card, LeaderBoard board)
    {
        // Runs from 560 + 1000 - 330 = 1230 to 1570, so it covers the lower part of the list and
        // stops 35 short of the Close button.
        var prompt = Kit.Card(e, card, "Invite prompt", 0, ListTop + ListHeight - 330, CardWidth - 40, 340);
        prompt.GetComponent<Panel>()!.Color = Look.PromptPaper;
        MenuKit.Band(e, prompt, "Title", "More fun with friends", 30, 80, Look.Font.Count, Look.Ink, bold: true);
        MenuKit.Band(e, prompt, "Body", "Invite your friends and see how you rank against them.", 110, 70, Look.Font.Small, Look.Ink, inset: 50);
        MenuKit.MarkDefault(Kit.Button(e, prompt, "Invite button", "Invite friends", new()
        {
            X = -200, Y = 200, Width = 420, Height = 110,
            Fill = Look.NumbersAccent, TextSize = Look.Font.Control,
            OnClick = board.InviteFriends,
        }));
        Kit.Button(e, prompt, "Not now button", "Not now", new()
        {
            X = 230, Y = 200, Width = 340, Height = 110,
            Fill = Look.Track, TextSize = Look.Font.Control,
            OnClick = () => { board.PlayBtnSound(); prompt.SetActive(false); },
        });
        prompt.SetActive(false);
        return prompt;
    }
}
