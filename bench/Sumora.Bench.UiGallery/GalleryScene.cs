/*
 * Fills an engine with one screen of widgets, which serves both as the picture for a screenshot
 * and as the load for the timing run. Build hangs each section under a single stretched canvas and
 * places it by an anchor. Inside a section the private helpers create the children and give them a
 * size, and a row, column or grid layout arranges them in the order they were created. The helpers
 * keep no state between calls.
 */
using System.Numerics;
using Sumora.Platform;
using Sumora.Platform.Animation;
using Sumora.Platform.Ui;

namespace Sumora.Bench.UiGallery;

/// <summary>Every widget once, laid out the way the game's screens use them, for a look and for timing.</summary>
public static class GalleryScene
{
    public static void Build(Engine e)
    {
        var canvas = e.CreateObject("Canvas");
        canvas.Transform.Stretch();

        var title = Text(e, canvas, "Sumora", Theme.BoldFace, Theme.HeadingSize);
        title.Transform.At(0.5f, 0, 900, 130, 0, 110);
        var subtitle = Text(e, canvas, "A friendly arithmetic puzzle: drag the tiles so the sum comes out right.", Theme.MediumFace, Theme.BodySize);
        subtitle.Transform.At(0.5f, 0, 900, 130, 0, 240);
        // Text adds a Label to what it returns, so the lookup cannot give null here or in the
        // helpers below.
        subtitle.GetComponent<Label>()!.Color = Theme.InkSecondary;

        // The expression row: tiles and slots in child order.
        var row = e.CreateObject("Expression", canvas);
        row.Transform.At(0.5f, 0, 1000, 180, 0, 430);
        var rowLayout = row.AddComponent<RowLayout>();
        rowLayout.Spacing = 18;
        // Three pieces 150 wide, two signs 80 wide and four gaps of 18 take 682 of the row's 1000.
        Tile(e, row, "7", Theme.Accent);
        Sign(e, row, "+");
        Slot(e, row);
        Sign(e, row, "=");
        Tile(e, row, "12", Theme.Success);

        // The table of tiles on offer.
        var table = e.CreateObject("Numbers table", canvas);
        table.Transform.At(0.5f, 0, 900, 300, 0, 680);
        // The timing run finds this object by its name and reads its GridLayout, so a rename or
        // another layout type breaks that run.
        var grid = table.AddComponent<GridLayout>();
        // Five cells and four gaps take 846 of the 900 width and a sixth would need 1020, so seven
        // tiles need a second row.
        grid.CellSize = new Vector2(150, 150);
        grid.Spacing = new Vector2(24, 24);
        foreach (var n in new[] { "1", "2", "3", "4", "5", "6", "8" }) Tile(e, table, n, Theme.Accent);

        // A settings panel: a column of rows with a label and a control each.
        var panel = e.CreateObject("Settings", canvas);
        panel.Transform.At(0.5f, 0, 900, 560, 0, 1160);
        panel.AddComponent<Panel>();
        var column = panel.AddComponent<ColumnLayout>();
        // The padding leaves 820 of the 900 width, the same width SettingRow gives its rows. Three
        // rows of 130, two gaps of 28 and the padding need 526 of the 560 height.
        column.Padding = Padding.All(40);
        column.Spacing = 28;
        column.ControlChildWidth = true;
        var music = SettingRow(e, panel, "Music");
        var sw = e.CreateObject("Switch", music);
        sw.Transform.Centered(150, 76);
        sw.AddComponent<Switch>().IsOn = true;
        var effects = SettingRow(e, panel, "Sound effects");
        var sw2 = e.CreateObject("Switch", effects);
        sw2.Transform.Centered(150, 76);
        sw2.AddComponent<Switch>();
        var volume = SettingRow(e, panel, "Volume");
        var slider = e.CreateObject("Slider", volume);
        // The widest control sets the limit for a row: label 430, gap 20 and slider 330 make 780
        // of 820.
        slider.Transform.Centered(330, 60);
        slider.AddComponent<Slider>().Value = 0.65f;

        var buttons = e.CreateObject("Buttons", canvas);
        // Anchored to the bottom edge, unlike the sections above, so the offset is negative to
        // lift it into view.
        buttons.Transform.At(0.5f, 1, 960, 160, 0, -190);
        var buttonRow = buttons.AddComponent<RowLayout>();
        buttonRow.Spacing = 36;
        // Three buttons of 290 and two gaps of 36 take 942 of the 960 width; a fourth would not
        // fit.
        Button(e, buttons, "Play", Theme.Accent, true);
        Button(e, buttons, "Signs", Theme.Success, true);
        Button(e, buttons, "Locked", Theme.Success, false);

        // A small pop on the title, as a correct answer would get.
        var anim = title.AddComponent<Animator>();
        // The tween lasts as long as its clip, so change both lengths together. BackOut overshoots
        // the end value before it settles at 1.
        anim.AddClip(new AnimationClip("pop", Theme.LongTween).Add(Tween.Scale("", 0.8f, 1f, 0, Theme.LongTween, Easing.BackOut)));
    }

    /// <summary>
    /// Leaves size and position to the caller, which is why it returns the object.
    /// </summary>
    private static GameObject Text(Engine e, GameObject parent, string text, string face, float size)
    {
        var go = e.CreateObject("Text", parent);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontName = face;
        label.FontSize = size;
        return go;
    }

    /// <summary>
    /// The text is also the object's name. The label is a stretched child inset by 8 on each side,
    /// which leaves it 134 of the 150.
    /// </summary>
    private static void Tile(Engine e, GameObject parent, string text, Rgba color)
    {
        var go = e.CreateObject(text, parent);
        go.Transform.Centered(150, 150);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = Theme.TileRadius;
        img.DropShadow = true;
        var label = Text(e, go, text, Theme.BoldFace, Theme.NumeralSize);
        label.Transform.Stretch(8, 8, 8, 8);
        label.GetComponent<Label>()!.Color = Rgba.White;
    }

    /// <summary>
    /// The text object itself is the row's child, as tall as a tile but narrower.
    /// </summary>
    private static void Sign(Engine e, GameObject parent, string sign)
    {
        var go = Text(e, parent, sign, Theme.BoldFace, Theme.NumeralSize);
        go.Transform.Centered(80, 150);
    }

    private static void Slot(Engine e, GameObject parent)
    {
        var go = e.CreateObject("Slot", parent);
        go.Transform.Centered(150, 150);
        var img = go.AddComponent<Image>();
        img.Color = Theme.SlotFill;
        img.CornerRadius = Theme.TileRadius;
        img.Outline = OutlineStyle.Dashed;
    }

    /// <summary>
    /// Creates the label first, so a control the caller adds to the returned row comes after it.
    /// </summary>
    private static GameObject SettingRow(Engine e, GameObject parent, string name)
    {
        var go = e.CreateObject(name, parent);
        go.Transform.Centered(820, 130);
        var row = go.AddComponent<RowLayout>();
        row.Spacing = 20;
        row.ChildAlignmentX = HorizontalAlignment.Left;
        var label = Text(e, go, name, Theme.MediumFace, Theme.BodySize);
        label.Transform.Centered(430, 110);
        label.GetComponent<Label>()!.HorizontalAlignment = HorizontalAlignment.Left;
        return go;
    }

    /// <summary>
    /// The radius is worked out from the height of 140, so the two numbers must change together. A
    /// disabled button gets the same colours here; only Interactable differs.
    /// </summary>
    private static void Button(Engine e, GameObject parent, string text, Rgba color, bool enabled)
    {
        var go = e.CreateObject(text, parent);
        go.Transform.Centered(290, 140);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = Theme.ButtonRadius(140);
        img.DropShadow = true;
        go.AddComponent<Button>().Interactable = enabled;
        var label = Text(e, go, text, Theme.BoldFace, 64);
        label.Transform.Stretch(16, 10, 16, 10);
        label.GetComponent<Label>()!.Color = Rgba.White;
    }
}
