/*
 * Builds the modal from which a practice run is started: a mode is chosen, then a level. The mode
 * buttons go through the local Choose, which tells the LevelsPanel the mode and repaints the level
 * tiles; a tile then starts its level through the same panel. The panel component sits on the
 * card, while the returned layer is what Close hides.
 */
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
        var (layer, card) = MenuKit.Modal(e, "Practice panel", Look.Layer.PracticePanel, 250, 960, 1420);
        var panel = card.AddComponent<LevelsPanel>();
        card.AddComponent<AudioSource>().Clip = sounds.Click;

        MenuKit.Band(e, card, "Title", "Practice", 50, 110, Look.Font.Heading, Look.Ink, bold: true);
        MenuKit.Band(e, card, "Caption", "Ten questions of one level, free of charge. Choose a mode:", 170, 120, Look.Font.Control, Look.InkSecondary, inset: 60);

        var tiles = new List<Image>();
        // The list is still empty here, but Choose runs only on a press, after the loop below has
        // filled it. The accent is read at the press too, so the tiles take the colour of the
        // theme then current.
        void Choose(string mode, Rgba colour)
        {
            panel.SelectMode(mode);
            foreach (var t in tiles) t.Color = colour;
        }
        panel.numbersBtn = Kit.Button(e, card, "Numbers mode button", "Missing Numbers", new()
        {
            X = -225, Y = 310, Width = 420, Height = 150,
            Fill = Look.NumbersAccent, TextSize = Look.Font.Control,
            OnClick = () => Choose("Numbers", Look.NumbersAccent),
        });
        panel.signsBtn = Kit.Button(e, card, "Signs mode button", "Missing Signs", new()
        {
            X = 225, Y = 310, Width = 420, Height = 150,
            Fill = Look.SignsAccent, TextSize = Look.Font.Control,
            OnClick = () => Choose("Signs", Look.SignsAccent),
        });

        panel.selectedText = MenuKit.Band(e, card, "Selected mode", "", 490, 80, Look.Font.Lead, Look.Ink, bold: true);

        var wrapper = Kit.Box(e, card, "Levels", 0, 580, 880, 560);
        MenuKit.Band(e, wrapper, "Caption", "Choose a level", 0, 60, Look.Font.Control, Look.InkSecondary);
        var grid = Kit.Box(e, wrapper, "Level buttons", 0, 90, 850, 410);
        var layout = grid.AddComponent<GridLayout>();
        // Four cells of 190 with three gaps of 30 make 850, and two rows with one gap make 410,
        // exactly the grid's box. It holds eight tiles; a ninth would need a third row and a
        // taller box.
        layout.CellSize = new Vector2(190, 190);
        layout.Spacing = new Vector2(30, 30);
        layout.ColumnCount = 4;
        layout.ChildAlignmentX = HorizontalAlignment.Center;
        for (int level = 1; level <= LevelData.LevelCount; level++)
        {
            // A for loop shares one variable across its passes, so each handler needs its own
            // copy; otherwise every tile would pass LevelCount + 1.
            var n = level;
            // X and Y are left out because the grid places its children. The height still matters:
            // the corner radius is derived from it.
            var b = Kit.Button(e, grid, "Level " + n, n.ToString(System.Globalization.CultureInfo.InvariantCulture), new()
            {
                Width = 190, Height = 190,
                Fill = Look.SlotFill, TextSize = Look.Font.Numeral,
                OnClick = () => panel.SelectLevelAndPlay(n),
            });
            // Kit.Button puts the Image on the button's own object, so this lookup finds it.
            tiles.Add(b.GetComponent<Image>()!);
        }
        panel.levelsWrapper = wrapper;

        Kit.Button(e, card, "Close button", "Close", new()
        {
            Y = 1240, Width = 400, Height = 130,
            Fill = Look.Track,
            OnClick = () => { panel.PlayBtnSound(); layer.SetActive(false); },
        });
        return (layer, panel);
    }
}
