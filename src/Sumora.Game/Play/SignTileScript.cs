using System.Numerics;
using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Game.Play;

/// <summary>A sign tile: dragged from the signs table into the slots in "signs", a fixed operator of the expression in "numbers".</summary>
public sealed class SignTileScript : TileScript
{
    public const string SignsTableName = "signs table";

    public string? sign;
    public bool isOverSlot;
    public GameObject? signsTable;
    public static Vector3 finalPos;

    protected override bool InMode => GameController.IsSignsMode;
    protected override string TableName => SignsTableName;
    protected override GameObject? Table { get => signsTable; set => signsTable = value; }
    protected override bool OverSlot { get => isOverSlot; set => isOverSlot = value; }
    protected override List<GameObject> TableList => Gameplay.signsOnTable;
    protected override void SetFinalPos(Vector3 p) => finalPos = p;
    protected override void ReadName(string objectName) => sign = TileName.ReadSign(objectName)?.Symbol;
}
