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

    protected override string Mode => GameController.SignsMode;
    protected override string TableName => SignsTableName;
    protected override GameObject? Table { get => signsTable; set => signsTable = value; }
    protected override bool OverSlot { get => isOverSlot; set => isOverSlot = value; }
    protected override List<GameObject> TableList => Gameplay.signsOnTable;
    protected override void SetFinalPos(Vector3 p) => finalPos = p;
    protected override void ReadName(string templateName) => sign = SignOfName(templateName);

    /// <summary>The sign a template name stands for, or null for a name outside the four.</summary>
    public static string? SignOfName(string name) => name switch
    {
        "plus" => "+",
        "minus" => "-",
        "times" => "*",
        "divide" => "/",
        _ => null,
    };
}
