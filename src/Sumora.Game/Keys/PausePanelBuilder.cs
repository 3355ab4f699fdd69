/*
 * Builds the pause panel, with its buttons wired to a PauseMenu, and the outline that marks the
 * keyboard focus. Both come back inactive: PauseMenu.Open shows the panel, and PlayFocus shows,
 * moves and sizes the ring.
 */
using Sumora.Game.Play;
using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.Audio;

namespace Sumora.Game.Keys;

/// <summary>The pause panel of the play scene and the keyboard's ring over the question.</summary>
public static class PausePanelBuilder
{
    public static PauseMenu Build(Engine e, Gameplay gp, SoundBank sounds, Rgba accent)
    {
        var layer = Kit.Overlay(e, "Pause panel", Look.Layer.Pause);
        // The menu sits on the layer itself, because PauseMenu opens, closes and tests its own
        // GameObject.
        var menu = layer.AddComponent<PauseMenu>();
        menu.gameplay = gp;
        var card = Kit.Card(e, layer, "Card", 0, 560, 760, 760);
        Kit.Text(e, card, "Title", "Paused", Look.Font.Heading, Look.Ink, bold: true).Transform.Stretch(40, 50, 40, 590);
        menu.resumeBtn = Kit.Button(e, card, "Pause resume", "Resume", new()
        {
            Y = 220, Width = 520, Height = 130,
            Fill = accent,
            OnClick = menu.Resume,
            Click = sounds.Click,
        });
        // PauseMenu.Open sets whether this can be pressed, from the practice mode and the coins at
        // that moment.
        menu.restartBtn = Kit.Button(e, card, "Pause restart", "Restart", new()
        {
            Y = 390, Width = 520, Height = 130,
            OnClick = menu.Restart,
            Click = sounds.Click,
        });
        menu.menuBtn = Kit.Button(e, card, "Pause menu", "Menu", new()
        {
            Y = 560, Width = 520, Height = 130,
            OnClick = menu.Menu,
            Click = sounds.Click,
        });
        // Must start inactive: an active layer counts as open, so Open would return at once and
        // PlayKeyboard would ignore keys.
        layer.SetActive(false);
        return menu;
    }

    /// <summary>The ring the arrow keys move over the slots and tiles; drawn over the play field, under its pop-ups.</summary>
    public static GameObject FocusRing(Engine e)
    {
        var layer = Kit.Stretch(e, null, "Play focus");
        layer.SortOrder = Look.Layer.PlayFocus;
        var ring = Kit.Node(e, layer, "Ring");
        // Only a starting size; PlayFocus replaces it with the target's size plus a margin on each
        // side.
        ring.Transform.Centered(100, 100);
        var img = Kit.Fill(ring, Rgba.Transparent, Platform.Ui.Theme.TileRadius + 10);
        img.Fill = false;
        img.Outline = Platform.Ui.OutlineStyle.Solid;
        img.OutlineColor = Look.Ink;
        img.OutlineThickness = 8;
        ring.SetActive(false);
        return ring;
    }
}
