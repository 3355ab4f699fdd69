using System.Numerics;
using Sumora.Platform;
using Sumora.Platform.Audio;

namespace Sumora.Game.Play;

/// <summary>
/// What number tiles and sign tiles share: joining their table, following the finger, dropping into
/// a slot or going back to their place on the table.
/// </summary>
public static class TileDrag
{
    /// <summary>Moves the tile to the pointer's canvas position; it keeps its parent while dragged.</summary>
    public static void Follow(Component tile, Vector2 pointerWorld)
    {
        tile.GameObject.DrawOnTop = true;
        tile.Transform.Position = pointerWorld;
    }

    /// <summary>Drops the tile: into the slot it overlaps (pushing out the tile that was there) or back onto its table.</summary>
    public static void Drop(Component tile, GameObject? slot, AudioSource? sound, Action resetSelf, Action<GameObject> resetOther)
    {
        tile.GameObject.DrawOnTop = false;
        if (State.GameController.useEffects) sound?.Play();
        if (slot != null && !slot.IsDestroyed)
        {
            tile.GameObject.SetParent(slot, worldPositionStays: false);
            tile.GameObject.SetAsFirstSibling();
            if (slot.ChildCount > 1) resetOther(slot.GetChild(1));
        }
        else
        {
            resetSelf();
        }
        CentreInParent(tile.Transform);
    }

    public static void CentreInParent(RectTransform t)
    {
        t.AnchorMin = t.AnchorMax = new Vector2(0.5f, 0.5f);
        t.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Back under the table, at its old place and index among the table's children.</summary>
    public static void ReturnToTable(Component tile, GameObject? table, Vector2 startPos, int childIndex)
    {
        tile.GameObject.DrawOnTop = false;
        if (table == null || table.IsDestroyed) return;
        tile.GameObject.SetParent(table, worldPositionStays: false);
        tile.Transform.Position = startPos;
        tile.GameObject.SetSiblingIndex(childIndex);
    }

    /// <summary>The template name a tile was made from: its object's name without "(Clone)".</summary>
    public static string TemplateName(GameObject go) => go.Name.Replace("(Clone)", "");
}
