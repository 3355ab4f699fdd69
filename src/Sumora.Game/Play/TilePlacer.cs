namespace Sumora.Game.Play;

/// <summary>
/// Placing without dragging, by a tap or a key. A tile from the table goes into the chosen slot,
/// or else the first empty one; a tile in a slot goes back to its place on the table and leaves
/// that slot chosen. Every move ends in <see cref="TileScript.DropInto"/>, the step a drop ends
/// in, so the sound, the swap, the way back to the table and the check of a full expression are
/// the drop's own.
/// </summary>
public static class TilePlacer
{
    /// <summary>The slot the chosen mark is on, if it is still in the expression.</summary>
    public static SlotScript? Chosen
    {
        get
        {
            foreach (var go in Gameplay.slots)
                if (go.GetComponent<SlotScript>() is { chosen: true } s && !go.IsDestroyed) return s;
            return null;
        }
    }

    /// <summary>Where the next placed tile goes: the chosen slot, else the first empty slot, else none.</summary>
    public static SlotScript? Destination()
    {
        if (Chosen is { } chosen) return chosen;
        foreach (var go in Gameplay.slots)
            if (!go.IsDestroyed && go.ChildCount == 0 && go.GetComponent<SlotScript>() is { } s) return s;
        return null;
    }

    /// <summary>A tap on a tile: from the table into a slot, from a slot back to the table.</summary>
    public static void Tap(TileScript tile)
    {
        if (tile.OnTable) Place(tile);
        else if (tile.GameObject.Parent?.GetComponent<SlotScript>() is { } slot) Return(slot);
        else tile.DropInto(null);
    }

    /// <summary>Puts a table tile into <see cref="Destination"/>; with every slot full and none chosen it stays where it is, as a drop beside the slots would.</summary>
    public static void Place(TileScript tile)
    {
        var into = Destination();
        Choose(null);
        tile.DropInto(into?.GameObject);
    }

    /// <summary>Sends the slot's tile back to the table and chooses the slot, so the next tile fills the gap.</summary>
    public static void Return(SlotScript slot)
    {
        var tile = slot.Tile;
        if (tile == null) return;
        tile.DropInto(null);
        Choose(slot);
    }

    /// <summary>A click on a slot: a filled one gives its tile back; an empty one is chosen, or no longer chosen when it was.</summary>
    public static void Click(SlotScript slot)
    {
        if (slot.Tile != null) Return(slot);
        else Choose(slot.chosen ? null : slot);
    }

    /// <summary>Moves the chosen mark to <paramref name="slot"/>, or takes it away.</summary>
    public static void Choose(SlotScript? slot)
    {
        foreach (var go in Gameplay.slots)
            if (go.GetComponent<SlotScript>() is { } s && s != slot && s.chosen) s.SetChosen(false);
        if (slot != null && !slot.chosen) slot.SetChosen(true);
    }

    /// <summary>
    /// The filled slot whose tile the player put in last; the rightmost filled one when none of the
    /// tiles there was put in by the player (a reveal placed them).
    /// </summary>
    public static SlotScript? LastFilled()
    {
        SlotScript? best = null;
        foreach (var go in Gameplay.slots)
        {
            if (go.IsDestroyed || go.GetComponent<SlotScript>() is not { } s || s.Tile == null) continue;
            if (best == null || s.placedFrame >= best.placedFrame) best = s;
        }
        return best;
    }
}
