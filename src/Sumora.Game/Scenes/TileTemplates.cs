/*
 * Registers with the engine the recipes from which a question's tiles and slots are made. Register
 * ties each template name to a callback, and the callback fills in the empty object it is given.
 * The callbacks read the game mode when they run, not when Register is called, and it decides
 * which kind of tile looks draggable and how large a slot is.
 */
using System.Globalization;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Physics;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>The object templates of a question: number tiles, sign tiles and the empty slot.</summary>
public static class TileTemplates
{
    public const float NumberTileSize = 150;
    public const float SignTileSize = 130;
    /// <summary>An operator shown between the slots of a "numbers" expression.</summary>
    public const float FixedSignSize = 80;

    /// <summary>Highest number tile; also every operand of the level files is at most this.</summary>
    public const int HighestNumber = LevelRules.HighestNumberTile;

    public static void Register(Engine e, SoundBank sounds, IEnumerable<int>? extraNumbers = null)
    {
        // The + 1 brings in HighestNumber itself. Distinct drops an extra that the range already
        // covers, or that is passed twice, so each number is registered once; null extras add
        // nothing.
        var numbers = Enumerable.Range(0, HighestNumber + 1).Concat(extraNumbers ?? []).Distinct();
        foreach (var n in numbers)
        {
            var text = n.ToString(CultureInfo.InvariantCulture);
            e.RegisterTemplate(Gameplay.NumberTemplate(text), go => NumberTile(e, go, text, sounds));
        }
        foreach (var sign in Sign.All)
            e.RegisterTemplate(sign.Template, go => SignTile(e, go, sign.Glyph, sounds));
        e.RegisterTemplate(Gameplay.SlotTemplate, go => Slot(go));
    }

    private static void NumberTile(Engine e, GameObject go, string text, SoundBank sounds)
    {
        go.Tag = "number";
        go.Transform.Centered(NumberTileSize, NumberTileSize);
        // Number tiles are the pieces to drag only in the numbers mode; otherwise they are given
        // operands and take the plain panel colour with dark-on-paper ink.
        var draggable = GameController.IsNumbersMode;
        Kit.Fill(go, draggable ? Look.NumbersAccent : Look.Panel, Theme.TileRadius, shadow: true);
        var label = Kit.Text(e, go, "Value", text, Look.Font.Numeral, draggable ? Look.OnAccent : Look.Ink, bold: true);
        label.Transform.Stretch(8, 8, 8, 8);
        // The trigger area is smaller than the drawn tile, 0.6 * 150 = 90 across, so brushing a
        // neighbour with the tile's edge does not count as touching it.
        go.AddComponent<TriggerArea>().SizeFactor = new System.Numerics.Vector2(0.6f, 0.6f);
        go.AddComponent<AudioSource>().Clip = sounds.Drop;
        go.AddComponent<NumberScript>();
    }

    private static void SignTile(Engine e, GameObject go, string shown, SoundBank sounds)
    {
        go.Tag = "sign";
        var draggable = GameController.IsSignsMode;
        // In the signs mode a sign is a piece to drag, 130 across on a coloured tile. Otherwise it
        // is a fixed operator of 80 with no fill, which is why its ink cannot be the on-accent
        // colour.
        var size = draggable ? SignTileSize : FixedSignSize;
        go.Transform.Centered(size, size);
        if (draggable) Kit.Fill(go, Look.SignsAccent, Theme.TileRadius, shadow: true);
        var label = Kit.Text(e, go, "Sign", shown, draggable ? Look.Font.Numeral : Look.Font.Record, draggable ? Look.OnAccent : Look.Ink, bold: true);
        label.Transform.Stretch(6, 6, 6, 6);
        go.AddComponent<TriggerArea>().SizeFactor = new System.Numerics.Vector2(0.6f, 0.6f);
        go.AddComponent<AudioSource>().Clip = sounds.Drop;
        go.AddComponent<SignTileScript>();
    }

    private static void Slot(GameObject go)
    {
        go.Tag = SlotScript.Tag;
        // A slot takes the size of the piece that is dragged into it: 150 for numbers, 130 for
        // signs.
        var size = GameController.IsNumbersMode ? NumberTileSize : SignTileSize;
        go.Transform.Centered(size, size);
        var img = Kit.Fill(go, Look.SlotFill, Theme.TileRadius);
        img.Outline = OutlineStyle.Dashed;
        img.OutlineColor = Look.SlotOutline;
        go.AddComponent<TriggerArea>();
        var slot = go.AddComponent<SlotScript>();
        slot.outline = img;
        slot.chosenOutline = Look.ModePressed;
    }
}
