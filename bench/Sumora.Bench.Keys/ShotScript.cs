using Sumora.Game.Keys;
using Sumora.Game.Play;
using Sumora.Platform;

namespace Sumora.Bench.Keys;

/// <summary>Puts the question into the state a screenshot shows: a wrong attempt, time's up, the pause panel, the chosen slot and the keyboard's focus, a new record.</summary>
internal sealed class ShotScript : Component
{
    public string View = "";

    protected override void Update()
    {
        var gp = Engine.FindAll<Gameplay>().FirstOrDefault();
        if (gp == null) return;
        if (gp.timeToStart > 0) gp.timeToStart = 0;
        if (Gameplay.slots.Count == 0 || Gameplay.numsOnTable.Count == 0) return;
        var frame = Engine.Time.FrameCount;
        if (frame == 20 && View == "wrong")
        {
            // Three tiles that miss the target, placed as taps place them.
            foreach (var tile in Gameplay.numsOnTable.Where(t => t.Name != TileName.OfNumber("12")).Take(3).ToList())
                TilePlacer.Place(tile.GetComponent<TileScript>()!);
        }
        if (frame == 20 && View == "timeup") gp.timeRemaining = 0.01f;
        if (frame == 20 && View == "pause") Engine.FindAll<PauseMenu>().Single().Open();
        if (frame == 20 && View == "record")
        {
            (Sumora.Game.State.GameController.numbersPts, Sumora.Game.State.GameController.currNumbersPts, Sumora.Game.State.GameController.currNumbersQs) = (120, 310, 4);
            gp.OnGameOver();
        }
        if (frame == 20 && View == "focus")
        {
            TilePlacer.Choose(Gameplay.slots[1].GetComponent<SlotScript>());
            var focus = Engine.FindAll<PlayFocus>().Single();
            focus.Move(new System.Numerics.Vector2(1, 0));
            focus.Move(new System.Numerics.Vector2(1, 0));
        }
    }
}
