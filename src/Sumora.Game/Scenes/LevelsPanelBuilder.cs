using System.Numerics;
using Sumora.Game.Menus;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>The practice panel of "Home": the two modes, then the seven levels in the chosen mode's colour.</summary>
public static class LevelsPanelBuilder
{
    public static (GameObject Layer, LevelsPanel Panel) Build(Engine e, SoundBank sounds)
    {
        var (layer, card) = MenuKit.Modal(e, "Practice panel", 310, 250, 960, 1420);
        var panel = card.AddComponent<LevelsPanel>();
        card.AddComponent<AudioSource>().Clip = sounds.Click;

        MenuKit.Band(e, card, "Title", "Practice", 50, 110, Theme.HeadingSize, Theme.Ink, bold: true);
        MenuKit.Band(e, card, "Caption", "Ten questions of one level, free of charge. Choose a mode:", 170, 120, 44, Theme.InkSecondary, inset: 60);

        var tiles = new List<Image>();
        void Choose(string mode, Rgba colour)
        {
            panel.SelectMode(mode);
            foreach (var t in tiles) t.Color = colour;
        }
        panel.numbersBtn = MenuKit.Pill(e, card, "Numbers mode button", "Missing Numbers", -225, 310, 420, 150, Theme.NumbersAccent,
            () => Choose("Numbers", Theme.NumbersAccent), 44);
        panel.signsBtn = MenuKit.Pill(e, card, "Signs mode button", "Missing Signs", 225, 310, 420, 150, Theme.SignsAccent,
            () => Choose("Signs", Theme.SignsAccent), 44);

        panel.selectedText = MenuKit.Band(e, card, "Selected mode", "", 490, 80, 60, Theme.Ink, bold: true);

        var wrapper = Kit.Box(e, card, "Levels", 0, 580, 880, 560);
        MenuKit.Band(e, wrapper, "Caption", "Choose a level", 0, 60, 44, Theme.InkSecondary);
        var grid = Kit.Box(e, wrapper, "Level buttons", 0, 90, 850, 410);
        var layout = grid.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(190, 190);
        layout.Spacing = new Vector2(30, 30);
        layout.ColumnCount = 4;
        layout.ChildAlignmentX = HorizontalAlignment.Center;
        for (int level = 1; level <= LevelData.LevelCount; level++)
        {
            var n = level;
            var b = MenuKit.Pill(e, grid, "Level " + n, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0, 190, 190,
                Theme.SlotFill, () => panel.SelectLevelAndPlay(n), Theme.NumeralSize);
            tiles.Add(b.GetComponent<Image>()!);
        }
        panel.levelsWrapper = wrapper;

        MenuKit.Pill(e, card, "Close button", "Close", 0, 1240, 400, 130, Theme.Track, () => { panel.PlayBtnSound(); layer.SetActive(false); });
        return (layer, panel);
    }
}
