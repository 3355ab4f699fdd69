/*
 * Supplies TileScript with what sets a number tile apart: its mode, its table, the shared list it
 * belongs to and the number read from its object's name.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Game.Play;

/// <summary>A number tile: dragged from the numbers table into the slots in "numbers", a fixed number of the expression in "signs".</summary>
public sealed class NumberScript : TileScript
{
    public const string NumbersTableName = "Numbers table";

    public int numVal;
    public bool isOverNumSlot;
    public GameObject? numbersTable;
    /// <summary>
    /// Static, so all number tiles share one position and the last one set stands.
    /// </summary>
    public static Vector3 finalPos;

    protected override bool InMode => GameController.IsNumbersMode;
    protected override string TableName => NumbersTableName;
    protected override GameObject? Table { get => numbersTable; set => numbersTable = value; }
    protected override bool OverSlot { get => isOverNumSlot; set => isOverNumSlot = value; }
    protected override List<GameObject> TableList => Gameplay.numsOnTable;
    protected override void SetFinalPos(Vector3 p) => finalPos = p;

    protected override void ReadName(string objectName)
    {
        // The out argument is the field itself, so a name that cannot be read overwrites numVal
        // too.
        if (!TileName.TryReadNumber(objectName, out numVal))
            Log.LogWarning("A number tile named '{Name}' has no number.", objectName);
    }
}
