using System.Numerics;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Physics;

namespace Sumora.Game.Play;

/// <summary>
/// An empty place of the expression. It keeps itself in the shared slot lists and publishes the
/// value or sign of the one tile it holds, read from the tile's name when the tile comes in.
/// </summary>
public sealed class SlotScript : Component, ITriggerHandler
{
    public const string Tag = "numSlot";
    private static readonly Vector2 Enlarged = new(1.1f, 1.1f);

    public int numberVal;
    public string? sign;

    private GameObject? _read;
    private bool _readable;

    protected override void Start() => Gameplay.slots.Add(GameObject);

    protected override void Update()
    {
        var filled = Gameplay.filledSlots;
        if (GameObject.ChildCount != 1)
        {
            filled.Remove(GameObject);
            _read = null;
            return;
        }
        var child = GameObject.GetChild(0);
        if (child != _read)
        {
            _read = child;
            ReadTile(child);
        }
        if (!_readable) return;
        if (!filled.Contains(GameObject)) filled.Add(GameObject);
    }

    private void ReadTile(GameObject tile)
    {
        if (GameController.IsNumbersMode)
        {
            _readable = TileName.TryReadNumber(tile.Name, out var value);
            if (_readable) numberVal = value;
        }
        else
        {
            sign = TileName.ReadSign(tile.Name)?.Symbol;
            _readable = true;
        }
    }

    private static bool IsTileOfMode(GameObject other) =>
        GameController.IsNumbersMode ? other.CompareTag("number") : other.CompareTag("sign");

    public void OnTriggerEnter(TriggerArea self, TriggerArea other)
    {
        if (IsTileOfMode(other.GameObject)) Transform.LocalScale = Enlarged;
    }

    public void OnTriggerExit(TriggerArea self, TriggerArea other)
    {
        if (IsTileOfMode(other.GameObject)) Transform.LocalScale = Vector2.One;
    }

    protected override void OnDestroy()
    {
        Gameplay.slots.Remove(GameObject);
        Gameplay.filledSlots.Remove(GameObject);
    }
}
