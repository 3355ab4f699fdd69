using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Progress;

/// <summary>The player's progress on "Home": the streak beside the title.</summary>
public static class HomeProgressBuilder
{
    // Beside the title, in the room its word leaves on either side.
    private const float SideX = 405, Top = 240, Width = 230, Height = 170;

    public static void Build(Engine e, GameObject canvas)
    {
        // A try armed for a play scene that never came (its fade gave way to this one) is dropped here.
        DailyPlay.Disarm();
        var card = Kit.Card(e, canvas, "Streak", SideX, Top, Width, Height, 40);
        var badge = card.AddComponent<StreakBadge>();
        badge.days = MenuKit.Band(e, card, "Days", StreakBadge.LoadingText, 12, 96, 84, Theme.NumbersPressed, bold: true, inset: 12);
        badge.caption = MenuKit.Band(e, card, "Caption", "days in a row", 108, 48, 36, Theme.InkSecondary, inset: 10);
    }
}
