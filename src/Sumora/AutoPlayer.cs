using System.Numerics;
using Microsoft.Extensions.Logging;
using Sumora.Game.Economy;
using Sumora.Game.Play;
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora;

/// <summary>
/// The development option --autoplay N: answers N questions of the open run correctly, each tile
/// pressed, dragged onto its slot over a few frames and let go as a player's finger would, so
/// every answer goes through the pointer, the drop and the answer animation; then quits.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>
    /// Frames the pressed pointer takes from the tile to its slot: along the table to below the
    /// slot, then straight up into it, so the tile crosses no other slot on the way.
    /// </summary>
    private const int TravelFrames = 6;
    /// <summary>Frames it then rests on the slot before it lifts.</summary>
    private const int HoldFrames = 2;
    /// <summary>Frames a finished answer may take to be accepted before it is tried again.</summary>
    private const int VerdictFrames = 120;

    public AutoPlayInput? Input;
    public int Answers;

    private readonly Queue<(string Tile, GameObject Slot)> _moves = new();
    private (GameObject Tile, GameObject Slot)? _move;
    private readonly HashSet<GameObject> _used = new();
    private Vector2 _from;
    private int _frame, _waiting = -1, _answered;
    private bool _quit;

    protected override void Update()
    {
        if (Input == null || _quit) return;
        if (_answered >= Answers)
        {
            _quit = true;
            Input.Down = false;
            Log.LogInformation("Autoplay answered {Count} question(s).", _answered);
            Engine.App.Quit();
            return;
        }
        var gp = Engine.ActiveSceneName == GameplaySceneBuilder.SceneName ? Engine.FindAll<Gameplay>().FirstOrDefault() : null;
        if (gp == null) return;

        if (_waiting >= 0)
        {
            if (gp.justAnswered)
            {
                _waiting = -1;
                _answered++;
            }
            else if (++_waiting > VerdictFrames)
            {
                Log.LogWarning("Autoplay's answer was not accepted; it tries the question again.");
                _waiting = -1;
            }
            return;
        }
        if (_move == null && _moves.Count == 0)
        {
            if (gp.justAnswered || !QuestionReady(gp)) return;
            Plan();
            if (_moves.Count == 0) return;
        }
        Step();
    }

    private void Step()
    {
        if (_move is not { } move)
        {
            var (name, target) = _moves.Dequeue();
            // Looked up when its turn comes: an earlier drop may have changed what lies on the table.
            var tile = TileOnTable(name);
            if (tile == null)
            {
                Log.LogWarning("Autoplay found no '{Tile}' tile on the table.", name);
                _moves.Clear();
                return;
            }
            _used.Add(tile);
            move = (tile, target);
            _move = move;
            _frame = 0;
        }
        if (move.Tile.IsDestroyed || move.Slot.IsDestroyed)
        {
            // The question went away under the finger (time ran out): start again from the next one.
            Input!.Down = false;
            _move = null;
            _moves.Clear();
            return;
        }
        var slot = move.Slot.Transform.WorldRect.Center;
        if (_frame == 0)
        {
            _from = move.Tile.Transform.WorldRect.Center;
            Point(_from, down: false);
        }
        else if (_frame == 1)
        {
            // The table lays its tiles out again after a drop; the finger goes down once the tile is still.
            var now = move.Tile.Transform.WorldRect.Center;
            if (now != _from)
            {
                _from = now;
                Point(_from, down: false);
                return;
            }
            Point(_from, down: true);
        }
        else if (_frame <= 1 + TravelFrames) Point(Along(_from, slot, (_frame - 1) / (float)TravelFrames), down: true);
        else if (_frame <= 1 + TravelFrames + HoldFrames) Point(slot, down: true);
        else
        {
            Point(slot, down: false);
            _move = null;
            if (_moves.Count == 0) _waiting = 0;
        }
        _frame++;
    }

    private static Vector2 Along(Vector2 from, Vector2 to, float t)
    {
        var corner = new Vector2(to.X, from.Y);
        return t < 0.5f ? Vector2.Lerp(from, corner, t * 2) : Vector2.Lerp(corner, to, t * 2 - 1);
    }

    private void Point(Vector2 canvas, bool down)
    {
        Input!.Pointer = Engine.Camera.WorldToScreen(canvas);
        Input.Down = down;
    }

    /// <summary>A number tile is used once per question; a sign may stand in several slots.</summary>
    private GameObject? TileOnTable(string name) =>
        GameController.IsNumbersMode
            ? Gameplay.numsOnTable.FirstOrDefault(t => t.Name == name && !_used.Contains(t) && t.Parent?.Name == NumberScript.NumbersTableName)
            : Gameplay.signsOnTable.FirstOrDefault(t => t.Name == name && t.Parent?.Name == SignTileScript.SignsTableName);

    /// <summary>The slots have started and every tile lies on its table.</summary>
    private static bool QuestionReady(Gameplay gp) =>
        Gameplay.slots.Count > 0 && Gameplay.filledSlots.Count == 0
        && Gameplay.slots.Count == gp.expItems.Count(i => i.GetComponent<SlotScript>() != null)
        && (GameController.IsNumbersMode
            ? Gameplay.numsOnTable.Count > 0 && Gameplay.numsOnTable.All(t => t.Parent?.Name == NumberScript.NumbersTableName && t.GetComponent<NumberScript>()?.numbersTable != null)
            : Gameplay.signsOnTable.Count > 0 && Gameplay.signsOnTable.All(t => t.Parent?.Name == SignTileScript.SignsTableName));

    /// <summary>The question's own solution: the tile each slot takes, by name.</summary>
    private void Plan()
    {
        _used.Clear();
        if (Gameplay.currentCode is not { } problem) return;
        var words = GameController.IsNumbersMode ? problem.OperandTexts : PowerupsMenu.SignWords(problem).ToList();
        var slots = Gameplay.slots;
        for (int i = 0; i < slots.Count && i < words.Count; i++) _moves.Enqueue((CopyName.Of(words[i]), slots[i]));
    }
}
