using System.Numerics;
using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

/// <summary>
/// The rows of the Friends panel's list: a section heading, a player (picture, name, a line under
/// the name, and the row's buttons at the right), an invitation (who sent it, its message, a
/// dismiss button) and a note. Each row is named "kind: name", so it can be found again.
/// </summary>
public static class FriendRows
{
    public const float HeadingHeight = 84, PlayerHeight = 124, InvitationHeight = 150, NoteHeight = 220;
    public const float PictureSide = 88, ButtonWidth = 184, ButtonHeight = 84;
    // The buttons keep clear of the list's scroll bar.
    private const float RightInset = 30;

    public static GameObject Heading(Engine e, GameObject list, string text)
    {
        var row = Row(e, list, "Heading: " + text, HeadingHeight);
        var label = Kit.Text(e, row, "Text", text, Look.Font.Small, Look.InkSecondary, bold: true, HorizontalAlignment.Left);
        label.Transform.Stretch(20, 24, 20, 4);
        return row;
    }

    /// <summary>A player's row; <paramref name="buttons"/> (caption and action) stand at its right, the first leftmost.</summary>
    public static (GameObject Row, Image Picture) Player(Engine e, GameObject list, string kind, string name, string? detail,
        params (string Name, string Caption, Rgba Colour, Action Click)[] buttons)
    {
        var row = Row(e, list, $"{kind}: {name}", PlayerHeight);
        Line(e, row, PlayerHeight);
        var picture = Kit.Fill(Left(e, row, "Picture", 20, (PlayerHeight - PictureSide) / 2, PictureSide, PictureSide), Look.SlotFill, 12);
        var room = buttons.Length * (ButtonWidth + 14) + RightInset;
        var nameLabel = Kit.Text(e, row, "Name", name, Look.Font.Control, Look.Ink, bold: true, HorizontalAlignment.Left);
        nameLabel.Transform.Stretch(130, detail == null ? 0 : 16, room, detail == null ? 0 : 52);
        nameLabel.Wrap = false;
        nameLabel.ShrinkToFit = true;
        if (detail != null)
        {
            var under = Kit.Text(e, row, "Detail", detail, Look.Font.Fine, Look.InkSecondary, align: HorizontalAlignment.Left);
            under.Transform.Stretch(130, 74, room, 8);
            under.Wrap = false;
        }
        for (var i = 0; i < buttons.Length; i++)
        {
            var (buttonName, caption, colour, click) = buttons[i];
            RightAlign(RowButton(e, row, buttonName, caption, colour, click, PlayerHeight).GameObject, RightInset + (buttons.Length - 1 - i) * (ButtonWidth + 14));
        }
        return (row, picture);
    }

    public static GameObject Invitation(Engine e, GameObject list, string from, string message, Action dismiss)
    {
        var row = Row(e, list, "Invitation: " + from, InvitationHeight);
        Line(e, row, InvitationHeight);
        var room = ButtonWidth + RightInset + 14;
        var who = Kit.Text(e, row, "From", from + " invites you", Look.Font.Small, Look.Ink, bold: true, HorizontalAlignment.Left);
        who.Transform.Stretch(20, 14, room, 84);
        who.Wrap = false;
        who.ShrinkToFit = true;
        var text = Kit.Text(e, row, "Message", "\u201C" + message + "\u201D", Look.Font.Caption, Look.Ink, align: HorizontalAlignment.Left);
        text.Transform.Stretch(20, 68, room, 10);
        text.ShrinkToFit = true;
        RightAlign(RowButton(e, row, "Dismiss button", "Dismiss", Look.Track, dismiss, InvitationHeight).GameObject, RightInset);
        return row;
    }

    public static GameObject Note(Engine e, GameObject list, string name, string text)
    {
        var row = Row(e, list, "Note: " + name, NoteHeight);
        Kit.Text(e, row, "Text", text, Look.Font.Small, Look.InkSecondary).Transform.Stretch(40, 20, 40, 20);
        return row;
    }

    private static Button RowButton(Engine e, GameObject row, string name, string caption, Rgba fill, Action click, float rowHeight) =>
        Kit.Button(e, row, name, caption, new()
        {
            Y = (rowHeight - ButtonHeight) / 2, Width = ButtonWidth, Height = ButtonHeight,
            Fill = fill, TextSize = Look.Font.Caption,
            OnClick = click,
        });

    public static void SetCaption(Button b, string caption)
    {
        var label = b.GameObject.FindChild("Caption")?.GetComponent<Label>();
        if (label != null && label.Text != caption) label.Text = caption;
    }

    private static GameObject Row(Engine e, GameObject list, string name, float height)
    {
        var row = Kit.Node(e, list, name);
        row.Transform.SizeDelta = new Vector2(0, height);
        return row;
    }

    private static void Line(Engine e, GameObject row, float height)
    {
        var line = Left(e, row, "Line", 20, height - 3, 0, 3);
        line.Transform.AnchorMax = new Vector2(1, 0);
        line.Transform.SizeDelta = new Vector2(-40, 3);
        Kit.Fill(line, Look.Track);
    }

    // Anchored to the row's top-left corner.
    private static GameObject Left(Engine e, GameObject parent, string name, float x, float y, float w, float h) =>
        Anchored.TopLeft(e, parent, name, x, y, w, h);

    // Keeps the object's top and size, and puts its right edge this far from the row's right edge.
    private static void RightAlign(GameObject go, float fromRight)
    {
        var t = go.Transform;
        var y = t.AnchoredPosition.Y;
        t.AnchorMin = t.AnchorMax = new Vector2(1, 0);
        t.Pivot = new Vector2(1, 0);
        t.AnchoredPosition = new Vector2(-fromRight, y);
    }
}
