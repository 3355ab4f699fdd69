using System.Numerics;
using Microsoft.Extensions.Logging;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Input;
using Sumora.Platform.Physics;

namespace Sumora.Game.Play;

/// <summary>
/// A number tile. In "numbers" it is dragged from the numbers table into the slots of the
/// expression; in "signs" it is a fixed number of the expression and does nothing.
/// </summary>
public sealed class NumberScript : Component, ITriggerHandler, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string TableName = "Numbers table";

    public int numVal;
    public RectTransform? transformObj;
    public bool isOverNumSlot;
    public GameObject? slot;
    public Vector2 startPos;
    public int childIndex;
    public GameObject? numbersTable;
    public AudioSource? sound;
    public static Vector3 finalPos;

    private static bool InMode => GameController.gameMode == GameController.NumbersMode;

    protected override void Awake()
    {
        // The tile joins its table as soon as it exists, so it is never drawn outside it.
        if (!InMode || GameObject.Parent != null) return;
        numbersTable = Engine.Find(TableName);
        if (numbersTable != null) GameObject.SetParent(numbersTable, worldPositionStays: false);
    }

    protected override void Start()
    {
        sound = GetComponent<AudioSource>();
        if (!InMode) return;
        numbersTable ??= Engine.Find(TableName);
        if (numbersTable != null && GameObject.Parent != numbersTable) GameObject.SetParent(numbersTable, worldPositionStays: false);
        if (!int.TryParse(TileDrag.TemplateName(GameObject), out numVal))
            Log.LogWarning("A number tile named '{Name}' has no number.", GameObject.Name);
        transformObj = Transform;
        startPos = Transform.Position;
        childIndex = GameObject.SiblingIndex;
    }

    public void OnTriggerStay(TriggerArea self, TriggerArea other)
    {
        if (!other.GameObject.CompareTag(SlotScript.Tag) || !InMode) return;
        isOverNumSlot = true;
        slot = other.GameObject;
    }

    public void OnTriggerExit(TriggerArea self, TriggerArea other)
    {
        if (!other.GameObject.CompareTag(SlotScript.Tag) || !InMode) return;
        slot = null;
        isOverNumSlot = false;
    }

    public void OnPointerDown(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (!InMode) return;
        TileDrag.Follow(this, e.WorldPosition);
        finalPos = new Vector3(e.WorldPosition, 0);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (InMode) OnTileReleased();
    }

    public void OnTileReleased()
    {
        if (!InMode) return;
        TileDrag.Drop(this, isOverNumSlot ? slot : null, sound, ResetPosition,
            other => other.GetComponent<NumberScript>()?.ResetPosition());
    }

    public void ResetPosition() => TileDrag.ReturnToTable(this, numbersTable, startPos, childIndex);

    protected override void OnDestroy() => Gameplay.numsOnTable.Remove(GameObject);
}
