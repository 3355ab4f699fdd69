using System.Numerics;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>Small builders for the widgets every scene uses, in the house look.</summary>
public static class Kit
{
    public static GameObject Node(Engine e, GameObject? parent, string name) => e.CreateObject(name, parent);

    public static GameObject Stretch(Engine e, GameObject? parent, string name, float l = 0, float t = 0, float r = 0, float b = 0)
    {
        var go = e.CreateObject(name, parent);
        go.Transform.Stretch(l, t, r, b);
        return go;
    }

    /// <summary>An object anchored to the top centre of its parent: x is the offset of its centre from the middle, y of its top from the top.</summary>
    public static GameObject Box(Engine e, GameObject? parent, string name, float x, float y, float w, float h) =>
        Anchored.TopCentre(e, parent, name, x, y, w, h);

    public static Image Fill(GameObject go, Rgba color, float radius = 0, bool shadow = false)
    {
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.DropShadow = shadow;
        return img;
    }

    public static Label Text(Engine e, GameObject parent, string name, string text, float size, Rgba color,
        bool bold = false, HorizontalAlignment align = HorizontalAlignment.Center)
    {
        var go = Stretch(e, parent, name);
        var l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.FontName = bold ? Theme.BoldFace : Theme.MediumFace;
        l.HorizontalAlignment = align;
        return l;
    }

    /// <summary>
    /// A rounded button with a label, placed as <see cref="Box"/> places an object. Without a
    /// <see cref="ButtonOptions.Click"/> sound the screen's controller plays its own click.
    /// </summary>
    public static Button Button(Engine e, GameObject? parent, string name, string caption, ButtonOptions o)
    {
        var go = Box(e, parent, name, o.X, o.Y, o.Width, o.Height);
        var fill = Fill(go, o.Fill, Theme.ButtonRadius(o.Height), shadow: true);
        if (Look.Edge.A > 0)
        {
            fill.Outline = OutlineStyle.Solid;
            fill.OutlineColor = Look.Edge;
            fill.OutlineThickness = 4;
        }
        var b = go.AddComponent<Button>();
        if (o.Click != null)
        {
            var src = go.AddComponent<AudioSource>();
            src.Clip = o.Click;
            b.OnClick.AddListener(() => { if (State.GameController.useEffects) src.Play(); });
        }
        b.OnClick.AddListener(o.OnClick);
        Text(e, go, "Caption", caption, o.TextSize, o.Ink ?? Look.TextOn(o.Fill), bold: true);
        return b;
    }

    /// <summary>A rounded card with a soft shadow, edged in the themes that draw edges.</summary>
    public static GameObject Card(Engine e, GameObject? parent, string name, float x, float y, float w, float h, float radius = Theme.PanelRadius)
    {
        var go = Box(e, parent, name, x, y, w, h);
        var p = go.AddComponent<Panel>();
        p.Color = Look.Panel;
        p.CornerRadius = radius;
        p.OutlineColor = Look.Edge;
        return go;
    }

    /// <summary>
    /// A full-screen modal layer: a dim over the scene that catches the pointer, drawn above the rest.
    /// A dimmed one holds the keyboard as it holds the pointer: the controls under it are out of reach.
    /// </summary>
    public static GameObject Overlay(Engine e, string name, int sortOrder, bool dim = true)
    {
        var go = Stretch(e, null, name);
        go.SortOrder = sortOrder;
        var img = Fill(go, dim ? Look.Scrim : Rgba.Transparent);
        img.RaycastTarget = true;
        if (dim) go.AddComponent<FocusScope>();
        return go;
    }
}
