using Sumora.Platform;

namespace Sumora.Game.Social;

/// <summary>Says where the boards will be while none of them is shown (before the first answer, or when none came).</summary>
public sealed class BoardsPlaceholder : Component
{
    public LeaderBoard? leaderBoard;
    public GameObject? note;
    /// <summary>Boards of the panel beside the eight (the day's board).</summary>
    public List<GameObject> otherBoards = new();

    protected override void Update()
    {
        if (leaderBoard == null || note == null) return;
        var any = false;
        for (int board = 1; board <= 8 && !any; board++) any = leaderBoard.BoardPanel(board) is { ActiveSelf: true };
        for (int i = 0; i < otherBoards.Count && !any; i++) any = otherBoards[i].ActiveSelf;
        if (note.ActiveSelf == any) note.SetActive(!any);
    }
}
