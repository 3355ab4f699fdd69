using Sumora.Game.Menus;
using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Progress;

/// <summary>
/// The player's progress on "Home": beside the title, the day's challenge on one side (it opens its
/// panel) and the streak on the other (it opens the statistics).
/// </summary>
public static class HomeProgressBuilder
{
    // Beside the title, in the room its word leaves on either side.
    private const float SideX = 405, Top = 240, Width = 230, Height = 170;

    public static void Build(Engine e, GameObject canvas, MainMenu menu, MenuKeys keys)
    {
        // A try armed for a play scene that never came (its fade gave way to this one) is dropped here.
        DailyPlay.Disarm();

        var streak = MenuKit.Pill(e, canvas, "Streak", "", SideX, Top, Width, Height, Theme.Panel, () =>
        {
            menu.PlayBtnSound();
            menu.sceneChangerScript?.FadeToScene(StatisticsSceneBuilder.SceneName);
        });
        var badge = streak.GameObject.AddComponent<StreakBadge>();
        badge.days = MenuKit.Band(e, streak.GameObject, "Days", StreakBadge.LoadingText, 12, 96, 84, Theme.NumbersPressed, bold: true, inset: 12);
        badge.caption = MenuKit.Band(e, streak.GameObject, "Days caption", "days in a row", 108, 48, 36, Theme.InkSecondary.Darken(0.25f), inset: 10);

        var daily = MenuKit.Pill(e, canvas, "Daily challenge", "", -SideX, Top, Width, Height, Theme.Panel, () => { });
        var dailyMenu = daily.GameObject.AddComponent<DailyMenu>();
        daily.OnClick.AddListener(dailyMenu.Open);
        dailyMenu.menu = menu;
        MenuKit.Band(e, daily.GameObject, "Title", "Daily", 18, 70, 60, Theme.SignsPressed, bold: true, inset: 12);
        MenuKit.Band(e, daily.GameObject, "Subtitle", "challenge", 80, 40, 34, Theme.Ink, inset: 10);
        dailyMenu.cardStatus = MenuKit.Band(e, daily.GameObject, "Status", "", 118, 40, 34, Theme.InkSecondary.Darken(0.25f), bold: true, inset: 10);

        var (layer, card) = MenuKit.Modal(e, "Daily challenge panel", 330, 360, 940, 1140);
        dailyMenu.panel = layer;
        MenuKit.Band(e, card, "Title", "Daily challenge", 50, 110, Theme.HeadingSize, Theme.Ink, bold: true);
        MenuKit.Band(e, card, "Body", "Ten questions, the same for every player today, on the normal clock. Your first try counts; later tries are practice.",
            175, 200, 44, Theme.Ink, inset: 70);
        dailyMenu.dateLine = MenuKit.Band(e, card, "Date", "", 385, 56, 38, Theme.InkSecondary.Darken(0.25f), bold: true, inset: 50);
        for (var i = 0; i < DailyMenu.Modes.Length; i++)
        {
            var numbers = i == 0;
            var row = Kit.Card(e, card, numbers ? "Numbers row" : "Signs row", 0, 470 + 220 * i, 840, 190, Theme.TileRadius);
            row.GetComponent<Panel>()!.Color = Theme.Background;
            LeftOfButton(MenuKit.Band(e, row, "Mode", numbers ? "Missing Numbers" : "Missing Signs", 30, 70, 50,
                numbers ? Theme.NumbersPressed : Theme.SignsPressed, bold: true, align: HorizontalAlignment.Left));
            var status = LeftOfButton(MenuKit.Band(e, row, "Status", "", 105, 56, 36, Theme.Ink, align: HorizontalAlignment.Left));
            var row_ = i;
            var play = MenuKit.Pill(e, row, "Play button", "Play", 255, 45, 270, 100, numbers ? Theme.NumbersAccent : Theme.SignsAccent, () => dailyMenu.Play(row_), 46);
            dailyMenu.rowStatus[i] = status;
            dailyMenu.playButtons[i] = play;
            dailyMenu.playCaptions[i] = play.GameObject.FindChild("Caption")?.GetComponent<Label>();
        }
        var close = MenuKit.MarkDefault(MenuKit.Pill(e, card, "Close daily button", "Close", 0, 960, 400, 130, Theme.Track, dailyMenu.Close));
        keys.AddPanel(layer, dailyMenu.Close, close);
    }

    // A row's text keeps to the left 500 units of its 840, clear of the play button.
    private static Label LeftOfButton(Label label)
    {
        var t = label.Transform;
        t.SizeDelta = new System.Numerics.Vector2(-340, t.SizeDelta.Y);
        t.AnchoredPosition = new System.Numerics.Vector2(-140, t.AnchoredPosition.Y);
        return label;
    }
}
