/*
 * Puts a DailyBoardView on the leaderboards card and hands it the controls it drives: a tab
 * button, a scrolling list and a countdown. Pressing the tab runs Choose, which makes one of the
 * view's own lists the current leaderboard. The view's Update then shows or hides the list and
 * countdown to match, so both are built inactive here.
 */
using Sumora.Game.Scenes;
using Sumora.Game.Social;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Progress;

/// <summary>The "Daily" board's button, list and countdown on the leaderboards panel's card.</summary>
public static class DailyBoardViewBuilder
{
    public static DailyBoardView Build(Engine e, GameObject card, LeaderBoard board, float tabX, float tabY, float tabWidth, float tabHeight,
        float listTop, float listWidth, float listHeight, BoardsPlaceholder placeholder)
    {
        var view = card.AddComponent<DailyBoardView>();
        view.board = board;
        var tab = Kit.Button(e, card, "Daily board button", DailyBoardView.Title, new() { X = tabX, Y = tabY, Width = tabWidth, Height = tabHeight, TextSize = Look.Font.Caption, OnClick = view.Choose });
        // The accent is worked out when the delegate is called, not here, so it follows a later
        // change of the board's mode.
        tab.GameObject.AddComponent<ChoiceLook>().chosen = () => board.currentMainBoard == GameController.NumbersMode ? Look.NumbersAccent : Look.SignsAccent;
        view.tab = tab;

        var list = Kit.Box(e, card, "Daily board", 0, listTop, listWidth, listHeight);
        var scroll = list.AddComponent<ScrollView>();
        scroll.WheelStep = LeaderboardRowTemplate.Height * 2;
        scroll.KeyStep = LeaderboardRowTemplate.Height;
        var column = scroll.Content.AddComponent<ColumnLayout>();
        column.ControlChildWidth = true;
        list.SetActive(false);
        view.list = list;
        view.container = scroll.Content;
        placeholder.otherBoards.Add(list);

        var box = Kit.Box(e, card, "Daily countdown", 300, 430, 340, 120);
        var time = Kit.Text(e, box, "Time", "", Look.Font.Emphasis, Look.Ink, bold: true, HorizontalAlignment.Right);
        time.Transform.Stretch(0, 50, 0, 0);
        // The caption is a child of the time label, so it appears and disappears with it.
        Kit.Text(e, time.GameObject, "Caption", "Daily reset in", Look.Font.Fine, Look.InkSecondary, align: HorizontalAlignment.Right).Transform.Stretch(0, -50, 0, 70);
        time.GameObject.SetActive(false);
        view.countdown = time;

        // The board's reload button must exist by now; if it is null, no listener is added and
        // Reload is not reached from it.
        board.reloadBtn?.OnClick.AddListener(view.Reload);
        return view;
    }
}
