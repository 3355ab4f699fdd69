using Sumora.Platform;

namespace Sumora.Game.Social;

/// <summary>Says where the boards will be while none of them is shown (before the first answer, or when none came).</summary>
public sealed class BoardsPlaceholder : Component
{
    public LeaderBoard? leaderBoard;
    public GameObject? note;

    protected override void Update()
    {
        if (leaderBoard == null || note == null) return;
        var any = false;
        for (int board = 1; board <= 8 && !any; board++) any = leaderBoard.BoardPanel(board) is { ActiveSelf: true };
        if (note.ActiveSelf == any) note.SetActive(!any);
    }
}
