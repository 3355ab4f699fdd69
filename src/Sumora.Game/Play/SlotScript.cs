using System.Numerics;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Input;
using Sumora.Platform.Physics;
using Sumora.Platform.Ui;

namespace Sumora.Game.Play;

/// <summary>
/// An empty place of the expression. It keeps itself in the shared slot lists and publishes the
/// value or sign of the one tile it holds, read from the tile's name when the tile comes in.
/// Clicked, it becomes the chosen slot, where the next tapped or typed tile goes; its outline
/// turns solid while it is chosen.
/// </summary>
public sealed class SlotScript : Component, ITriggerHandler, IPointerClickHandler
{
    public const string Tag = "numSlot";
    private static readonly Vector2 Enlarged = new(1.1f, 1.1f);

    public int numberVal;
    public string? sign;
    /// <summary>The next tapped or typed tile goes here rather than into the first empty slot.</summary>
    public bool chosen;
    /// <summary>The frame a tile was last put in by the player; 0 when the tile came in by other means (a reveal).</summary>
    public long placedFrame;
    public Image? outline;
    public Rgba chosenOutline;
    private Rgba _restOutline;
    private OutlineStyle _restStyle;
    private float _restThickness;

    private GameObject? _read;
    private bool _readable;

    protected override void Start()
    {
        Gameplay.slots.Add(GameObject);
        if (outline != null) (_restOutline, _restStyle, _restThickness) = (outline.OutlineColor, outline.Outline, outline.OutlineThickness);
    }

    /// <summary>A tile has just been put in by the player.</summary>
    public void NotePlaced() => placedFrame = Math.Max(1, Engine.Time.FrameCount);

    /// <summary>The tile in the slot, or null when it is empty.</summary>
    public TileScript? Tile => GameObject.ChildCount > 0 ? GameObject.GetChild(0).GetComponent<TileScript>() : null;

    public void SetChosen(bool on)
    {
        chosen = on;
        if (outline == null) return;
        outline.Outline = on ? OutlineStyle.Solid : _restStyle;
        outline.OutlineColor = on ? chosenOutline : _restOutline;
        outline.OutlineThickness = on ? _restThickness * 2 : _restThickness;
    }

    public void OnPointerClick(PointerEvent e) => TilePlacer.Click(this);

    protected override void Update()
    {
        var filled = Gameplay.filledSlots;
        if (GameObject.ChildCount != 1)
        {
            filled.Remove(GameObject);
            _read = null;
            if (GameObject.ChildCount == 0) placedFrame = 0;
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
