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
        DailyPlay.Disarm(e);

        var streak = Kit.Button(e, canvas, "Streak", "", new() { X = SideX, Y = Top, Width = Width, Height = Height, OnClick = () =>
        {
            menu.PlayBtnSound();
            menu.sceneChangerScript?.FadeToScene(StatisticsSceneBuilder.SceneName);
        } });
        var badge = streak.GameObject.AddComponent<StreakBadge>();
        badge.days = MenuKit.Band(e, streak.GameObject, "Days", StreakBadge.LoadingText, 8, 84, Look.Font.Title, Look.NumbersInk, bold: true, inset: 12);
        badge.caption = MenuKit.Band(e, streak.GameObject, "Days caption", "days in a row", 84, 38, Look.Font.Fine, Look.Ink, inset: 10);
        // Says where the badge leads, as the day's card beside it says its state.
        MenuKit.Band(e, streak.GameObject, "Where", StreakBadge.WhereText, 118, 40, Look.Font.Fine, Look.InkSecondary, bold: true, inset: 10);

        var daily = Kit.Button(e, canvas, "Daily challenge", "", new() { X = -SideX, Y = Top, Width = Width, Height = Height, OnClick = () => { } });
        var dailyMenu = daily.GameObject.AddComponent<DailyMenu>();
        daily.OnClick.AddListener(dailyMenu.Open);
        dailyMenu.menu = menu;
        MenuKit.Band(e, daily.GameObject, "Title", "Daily", 18, 70, Look.Font.Lead, Look.SignsInk, bold: true, inset: 12);
        MenuKit.Band(e, daily.GameObject, "Subtitle", "challenge", 80, 40, Look.Font.Fine, Look.Ink, inset: 10);
        dailyMenu.cardStatus = MenuKit.Band(e, daily.GameObject, "Status", "", 118, 40, Look.Font.Fine, Look.InkSecondary, bold: true, inset: 10);

        var (layer, card) = MenuKit.Modal(e, "Daily challenge panel", Look.Layer.DailyPanel, 360, 940, 1140);
        dailyMenu.panel = layer;
        MenuKit.Band(e, card, "Title", "Daily challenge", 50, 110, Look.Font.Heading, Look.Ink, bold: true);
        MenuKit.Band(e, card, "Body", "Ten questions, the same for every player today, on the normal clock. Your first try counts; later tries are practice.", 175, 200, Look.Font.Control, Look.Ink, inset: 70);
        dailyMenu.dateLine = MenuKit.Band(e, card, "Date", "", 385, 56, Look.Font.Detail, Look.InkSecondary, bold: true, inset: 50);
        for (var i = 0; i < DailyMenu.Modes.Length; i++)
        {
            var numbers = i == 0;
            var row = Kit.Card(e, card, numbers ? "Numbers row" : "Signs row", 0, 470 + 220 * i, 840, 190, Theme.TileRadius);
            row.GetComponent<Panel>()!.Color = Look.Paper;
            LeftOfButton(MenuKit.Band(e, row, "Mode", numbers ? "Missing Numbers" : "Missing Signs", 30, 70, Look.Font.Emphasis, numbers ? Look.NumbersInk : Look.SignsInk, bold: true, align: HorizontalAlignment.Left));
            var status = LeftOfButton(MenuKit.Band(e, row, "Status", "", 105, 56, Look.Font.Caption, Look.Ink, align: HorizontalAlignment.Left));
            var row_ = i;
            var play = Kit.Button(e, row, "Play button", "Play", new() { X = 255, Y = 45, Width = 270, Height = 100, Fill = numbers ? Look.NumbersAccent : Look.SignsAccent, TextSize = Look.Font.Action, OnClick = () => dailyMenu.Play(row_) });
            dailyMenu.rowStatus[i] = status;
            dailyMenu.playButtons[i] = play;
            dailyMenu.playCaptions[i] = play.GameObject.FindChild("Caption")?.GetComponent<Label>();
        }
        var close = MenuKit.MarkDefault(Kit.Button(e, card, "Close daily button", "Close", new() { X = 0, Y = 960, Width = 400, Height = 130, Fill = Look.Track, OnClick = dailyMenu.Close }));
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
