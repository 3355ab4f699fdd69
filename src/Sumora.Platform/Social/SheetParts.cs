using System.Numerics;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Social;

/// <summary>Builders for the social platform's own sheets (login, app requests), in the engine's look.</summary>
internal static class SheetParts
{
    public const int SortOrder = int.MaxValue - 2000;
    public const float CardWidth = 940;
    public const float Inset = 60;

    /// <summary>
    /// A layer over everything, kept across scenes, that dims the game and catches every press; the
    /// card sits on it. It starts hidden, so what the builder hides while it builds is not taken for
    /// controls vanishing under the player's pointer; the builder shows it when done.
    /// </summary>
    public static (GameObject Root, GameObject Card) Sheet(Engine e, string name, float height)
    {
        var root = e.CreateObject(name);
        root.SetActive(false);
        root.Transform.Stretch();
        root.SortOrder = SortOrder;
        root.DrawOnTop = true;
        e.KeepAcrossScenes(root);
        root.AddComponent<FocusScope>();
        var scrim = root.AddComponent<Image>();
        scrim.Color = new Rgba(30, 30, 50, 170);
        scrim.RaycastTarget = true;
        var card = Box(e, root, "Card", 0, Top(e, height), CardWidth, height);
        var panel = card.AddComponent<Panel>();
        panel.CornerRadius = Theme.PanelRadius;
        return (root, card);
    }

    /// <summary>Where a card of <paramref name="height"/> starts so that it stands in the middle of the canvas.</summary>
    public static float Top(Engine e, float height) => Math.Max(40, (e.CanvasSize.Y - height) / 2);

    /// <summary>An object anchored to the top centre of its parent: x offsets its centre, y its top.</summary>
    public static GameObject Box(Engine e, GameObject parent, string name, float x, float y, float w, float h) =>
        Anchored.TopCentre(e, parent, name, x, y, w, h);

    public static void MoveTo(GameObject go, float y) => go.Transform.AnchoredPosition = new Vector2(go.Transform.AnchoredPosition.X, y);

    public static Label Text(Engine e, GameObject parent, string name, string text, float y, float h, float size, Rgba color,
        bool bold = false, HorizontalAlignment align = HorizontalAlignment.Center, float width = CardWidth - 2 * Inset)
    {
        var go = Box(e, parent, name, 0, y, width, h);
        var l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.FontName = bold ? Theme.BoldFace : Theme.MediumFace;
        l.HorizontalAlignment = align;
        return l;
    }

    public static Button Button(Engine e, GameObject parent, string name, string caption, float x, float y, float w, float h,
        Rgba color, Action onClick, float size = Theme.BodySize)
    {
        var go = Box(e, parent, name, x, y, w, h);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = Theme.ButtonRadius(h);
        img.DropShadow = color.A > 0;
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        var label = Box(e, go, "Caption", 0, 0, w - 40, h).AddComponent<Label>();
        label.Text = caption;
        label.FontSize = size;
        label.FontName = Theme.BoldFace;
        label.Color = Theme.Ink;
        return b;
    }

    /// <summary>The button Enter presses, with a ring that shows which one it is.</summary>
    public static Button MarkDefault(Button b)
    {
        var img = b.GetComponent<Image>()!;
        img.Outline = OutlineStyle.Solid;
        img.OutlineThickness = 6;
        img.OutlineColor = Theme.Ink.WithAlpha(0.6f);
        return b;
    }

    public static void SetCaption(Button b, string caption)
    {
        var label = b.GameObject.FindChild("Caption")?.GetComponent<Label>();
        if (label != null && label.Text != caption) label.Text = caption;
    }

    /// <summary>A caption, a text field and the line under it where what is wrong with the field is said.</summary>
    public static (GameObject Row, TextField Field, Label Error) Field(Engine e, GameObject parent, string name, string caption, string placeholder)
    {
        var row = Box(e, parent, name + " row", 0, 0, CardWidth - 2 * Inset, FieldRowHeight);
        var title = Box(e, row, "Caption", 0, 0, CardWidth - 2 * Inset, 50).AddComponent<Label>();
        title.Text = caption;
        title.FontSize = 38;
        title.FontName = Theme.BoldFace;
        title.Color = Theme.Ink;
        title.HorizontalAlignment = HorizontalAlignment.Left;
        var field = Box(e, row, name + " field", 0, 56, CardWidth - 2 * Inset, 112).AddComponent<TextField>();
        field.Placeholder = placeholder;
        field.FontSize = 46;
        var error = Box(e, row, "Error", 0, 172, CardWidth - 2 * Inset, 46).AddComponent<Label>();
        error.Text = "";
        error.FontSize = 34;
        error.Color = Theme.Danger.Darken(0.2f);
        error.HorizontalAlignment = HorizontalAlignment.Left;
        error.ShrinkToFit = true;
        return (row, field, error);
    }

    public const float FieldRowHeight = 222;
}
