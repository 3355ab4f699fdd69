/*
 * Registers with the engine the recipe for one leaderboard row, under the name
 * LeaderBoard.RowTemplate. Build receives an empty object, adds a LeaderboardListing and stores in
 * its fields the parts that differ from row to row, so code that fills a row needs only that
 * component. Positions are measured from the row's top-left corner.
 */
using System.Numerics;
using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

/// <summary>
/// The row of a board: the position, the picture in its medal ring, the name, the points, and the
/// marker of the player's own row (a tinted band with a "You" tag, so it does not rest on colour alone).
/// </summary>
public static class LeaderboardRowTemplate
{
    /// <summary>
    /// Also sets the scroll steps of the lists in LeaderboardPanelBuilder.
    /// </summary>
    public const float Height = 116;
    /// <summary>
    /// The ring is 18 larger than the picture, which leaves a border of 9 on each side, the same as
    /// the outline thickness set in Build. Change the three together.
    /// </summary>
    public const float PictureSide = 88, RingSide = 106;

    /// <summary>
    /// Has to run before a row is first made from this template.
    /// </summary>
    public static void Register(Engine engine) => engine.RegisterTemplate(LeaderBoard.RowTemplate, Build);

    private static void Build(GameObject row)
    {
        var e = row.Engine!;
        // The width is 0 because the list's column layout sets it.
        row.Transform.SizeDelta = new Vector2(0, Height);
        var listing = row.AddComponent<LeaderboardListing>();

        var marker = Kit.Stretch(e, row, "Own row");
        Kit.Fill(marker, Look.SignsAccent.WithAlpha(0.22f), 18);
        // Starts 10 past the name column, which ends at 250 + 430 = 680.
        var tag = Left(e, marker, "You", 690, 18, 84, 80);
        Kit.Fill(tag, Look.SignsAccent, 24);
        Kit.Text(e, tag, "Text", "You", Look.Font.Fine, Look.Ink, bold: true);
        marker.SetActive(false);
        listing.playerIndicator = marker;

        var line = Left(e, row, "Line", 20, Height - 3, 0, 3);
        // Moving the right anchor to the row's far edge makes the line stretch with the row; the
        // size of -40 then leaves 20 free at either end.
        line.Transform.AnchorMax = new Vector2(1, 0);
        line.Transform.SizeDelta = new Vector2(-40, 3);
        Kit.Fill(line, Look.Track);

        listing.playerPositionText = Label(e, row, "Position", 12, 100, Look.Font.Control, true, HorizontalAlignment.Center);
        var picture = Left(e, row, "Picture", 124 + (RingSide - PictureSide) / 2, (Height - PictureSide) / 2, PictureSide, PictureSide);
        listing.playerAvatar = Kit.Fill(picture, Look.SlotFill, 12);
        var ring = Left(e, row, "Ring", 124, (Height - RingSide) / 2, RingSide, RingSide);
        var ringImage = Kit.Fill(ring, Rgba.Transparent, 22);
        // Only the outline is drawn, so the picture inside stays visible, and the transparent
        // colour means no ring until a medal colour is given.
        ringImage.Fill = false;
        ringImage.Outline = OutlineStyle.Solid;
        ringImage.OutlineThickness = 9;
        listing.avatarRing = ringImage;

        listing.playerNameText = Label(e, row, "Name", 250, 430, Look.Font.Control, false, HorizontalAlignment.Left);
        var points = Label(e, row, "Points", 770, 130, Look.Font.Action, true, HorizontalAlignment.Right);
        listing.ptsText = points;
    }

    // Anchored to the row's top-left corner.
    private static GameObject Left(Engine e, GameObject parent, string name, float x, float y, float w, float h) =>
        Anchored.TopLeft(e, parent, name, x, y, w, h);

    /// <summary>
    /// With wrapping off, a long name stays on one line and does not run into the row below.
    /// </summary>
    private static Label Label(Engine e, GameObject row, string name, float x, float w, float size, bool bold, HorizontalAlignment align)
    {
        var go = Left(e, row, name, x, 0, w, Height);
        var l = go.AddComponent<Label>();
        l.FontSize = size;
        l.FontName = bold ? Theme.BoldFace : Theme.MediumFace;
        l.Color = Look.Ink;
        l.HorizontalAlignment = align;
        l.Wrap = false;
        return l;
    }
}
