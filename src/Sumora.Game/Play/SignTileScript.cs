using System.Numerics;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Input;
using Sumora.Platform.Physics;

namespace Sumora.Game.Play;

/// <summary>
/// A sign tile. In "signs" it is dragged from the signs table into the slots between the numbers;
/// in "numbers" it is a fixed operator of the expression and does nothing.
/// </summary>
public sealed class SignTileScript : Component, ITriggerHandler, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string TableName = "signs table";

    public string? sign;
    public RectTransform? transformObj;
    public bool isOverSlot;
    public GameObject? slot;
    public Vector2 startPos;
    public int childIndex;
    public GameObject? signsTable;
    public AudioSource? sound;
    public static Vector3 finalPos;

    private static bool InMode => GameController.gameMode == GameController.SignsMode;

    /// <summary>The sign a template name stands for, or null for a name outside the four.</summary>
    public static string? SignOfName(string name) => name switch
    {
        "plus" => "+",
        "minus" => "-",
        "times" => "*",
        "divide" => "/",
        _ => null,
    };

    protected override void Awake()
    {
        if (!InMode || GameObject.Parent != null) return;
        signsTable = Engine.Find(TableName);
        if (signsTable != null) GameObject.SetParent(signsTable, worldPositionStays: false);
    }

    protected override void Start()
    {
        sound = GetComponent<AudioSource>();
        if (!InMode) return;
        signsTable ??= Engine.Find(TableName);
        if (signsTable != null && GameObject.Parent != signsTable) GameObject.SetParent(signsTable, worldPositionStays: false);
        sign = SignOfName(TileDrag.TemplateName(GameObject));
        transformObj = Transform;
        startPos = Transform.Position;
        childIndex = GameObject.SiblingIndex;
    }

    public void OnTriggerStay(TriggerArea self, TriggerArea other)
    {
        if (!other.GameObject.CompareTag(SlotScript.Tag) || !InMode) return;
        isOverSlot = true;
        slot = other.GameObject;
    }

    public void OnTriggerExit(TriggerArea self, TriggerArea other)
    {
        if (!other.GameObject.CompareTag(SlotScript.Tag) || !InMode) return;
        slot = null;
        isOverSlot = false;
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
        TileDrag.Drop(this, isOverSlot ? slot : null, sound, ResetPosition,
            other => other.GetComponent<SignTileScript>()?.ResetPosition());
    }

    public void ResetPosition() => TileDrag.ReturnToTable(this, signsTable, startPos, childIndex);

    protected override void OnDestroy() => Gameplay.signsOnTable.Remove(GameObject);
}
