using System.Numerics;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Input;
using Sumora.Platform.Physics;

namespace Sumora.Game.Play;

/// <summary>
/// What number tiles and sign tiles share: in their own mode they join their table, follow the
/// finger, drop into the slot they overlap or go back to their place on the table; a press lifted
/// without dragging is a tap, which places the tile or sends it back (<see cref="TilePlacer"/>).
/// In the other mode they are a fixed part of the expression and do nothing.
/// </summary>
public abstract class TileScript : Component, ITriggerHandler, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? transformObj;
    public GameObject? slot;
    public Vector2 startPos;
    public int childIndex;
    public AudioSource? sound;

    /// <summary>How far, in canvas units, a press may wander and still be a tap rather than a drag.</summary>
    public const float TapSlop = 24;
    private Vector2 _pressedAt;
    private bool _dragging;

    /// <summary>The game is in the mode in which this kind of tile is dragged.</summary>
    protected abstract bool InMode { get; }
    /// <summary>The scene object the tile lies on while not in a slot.</summary>
    protected abstract string TableName { get; }
    protected abstract GameObject? Table { get; set; }
    protected abstract bool OverSlot { get; set; }
    /// <summary>Reads the tile's value or sign from its object's name.</summary>
    protected abstract void ReadName(string objectName);
    protected abstract List<GameObject> TableList { get; }

    protected override void Awake()
    {
        // The tile joins its table as soon as it exists, so it is never drawn outside it.
        if (!InMode || GameObject.Parent != null) return;
        Table = Engine.Find(TableName);
        if (Table != null) GameObject.SetParent(Table, worldPositionStays: false);
    }

    protected override void Start()
    {
        sound = GetComponent<AudioSource>();
        if (!InMode) return;
        Table ??= Engine.Find(TableName);
        if (Table != null && GameObject.Parent != Table) GameObject.SetParent(Table, worldPositionStays: false);
        ReadName(GameObject.Name);
        transformObj = Transform;
        startPos = Transform.Position;
        childIndex = GameObject.SiblingIndex;
    }

    public void OnTriggerStay(TriggerArea self, TriggerArea other)
    {
        if (!other.GameObject.CompareTag(SlotScript.Tag) || !InMode) return;
        OverSlot = true;
        slot = other.GameObject;
    }

    public void OnTriggerExit(TriggerArea self, TriggerArea other)
    {
        if (!other.GameObject.CompareTag(SlotScript.Tag) || !InMode) return;
        slot = null;
        OverSlot = false;
    }

    public void OnPointerDown(PointerEvent e)
    {
        _pressedAt = e.WorldPosition;
        _dragging = false;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!InMode) return;
        // A hand's tremble during a click does not lift the tile off its place.
        if (!_dragging && Vector2.Distance(e.WorldPosition, _pressedAt) < TapSlop) return;
        _dragging = true;
        // Drawn above the rows it crosses while it follows the finger.
        GameObject.DrawOnTop = true;
        Transform.Position = e.WorldPosition;
        SetFinalPos(new Vector3(e.WorldPosition, 0));
    }

    protected abstract void SetFinalPos(Vector3 p);

    public void OnPointerUp(PointerEvent e)
    {
        if (!InMode) return;
        if (_dragging) OnTileReleased();
        else TilePlacer.Tap(this);
        _dragging = false;
    }

    public void OnTileReleased() => DropInto(OverSlot ? slot : null);

    /// <summary>The tile lies on its table (not in a slot).</summary>
    public bool OnTable => Table != null && GameObject.Parent == Table;

    /// <summary>
    /// Where every placement ends, whether the tile was dropped, tapped or typed: the drop sound,
    /// then into <paramref name="target"/> (a slot; a tile already there goes back to the table)
    /// or, without one, back to the tile's place on the table.
    /// </summary>
    public void DropInto(GameObject? target)
    {
        if (!InMode) return;
        GameObject.DrawOnTop = false;
        if (GameController.useEffects) sound?.Play();
        if (target != null && !target.IsDestroyed)
        {
            GameObject.SetParent(target, worldPositionStays: false);
            GameObject.SetAsFirstSibling();
            if (target.ChildCount > 1) target.GetChild(1).GetComponent<TileScript>()?.ResetPosition();
            target.GetComponent<SlotScript>()?.NotePlaced();
        }
        else
        {
            ResetPosition();
        }
        CentreInParent(Transform);
    }

    public void ResetPosition()
    {
        GameObject.DrawOnTop = false;
        if (Table == null || Table.IsDestroyed) return;
        GameObject.SetParent(Table, worldPositionStays: false);
        Transform.Position = startPos;
        GameObject.SetSiblingIndex(childIndex);
    }

    protected override void OnDestroy() => TableList.Remove(GameObject);

    public static void CentreInParent(RectTransform t)
    {
        t.AnchorMin = t.AnchorMax = new Vector2(0.5f, 0.5f);
        t.AnchoredPosition = Vector2.Zero;
    }
}
