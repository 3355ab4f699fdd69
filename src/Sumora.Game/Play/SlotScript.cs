using System.Numerics;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Physics;

namespace Sumora.Game.Play;

/// <summary>
/// An empty place of the expression. It keeps itself in the shared slot lists and publishes the
/// value or sign of the one tile it holds.
/// </summary>
public sealed class SlotScript : Component, ITriggerHandler
{
    public const string Tag = "numSlot";
    private static readonly Vector2 Enlarged = new(1.1f, 1.1f);

    public int numberVal;
    public string? sign;

    protected override void Start() => Gameplay.slots.Add(GameObject);

    protected override void Update()
    {
        var filled = Gameplay.filledSlots;
        if (GameObject.ChildCount != 1)
        {
            filled.Remove(GameObject);
            return;
        }
        var child = GameObject.GetChild(0);
        if (GameController.gameMode == GameController.NumbersMode)
        {
            if (!int.TryParse(TileScript.TemplateName(child), out numberVal)) return;
        }
        else
        {
            sign = child.GetComponent<SignTileScript>()?.sign;
        }
        if (!filled.Contains(GameObject)) filled.Add(GameObject);
    }

    private static bool IsTileOfMode(GameObject other) =>
        GameController.gameMode == GameController.NumbersMode ? other.CompareTag("number") : other.CompareTag("sign");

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
