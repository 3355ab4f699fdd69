using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

/// <summary>One row of a board: position, name, points, the player's picture in its medal ring, and the marker of the player's own row.</summary>
public sealed class LeaderboardListing : Component
{
    public Label? playerNameText, ptsText, playerPositionText;
    public GameObject? playerIndicator;
    public Image? playerAvatar;
    public Image? avatarRing;
    public string playerFbId = "";
}
