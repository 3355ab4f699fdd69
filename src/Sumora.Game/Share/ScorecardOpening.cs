using Sumora.Platform;

namespace Sumora.Game.Share;

/// <summary>
/// The score card's opening: each time the card is shown its animation pops it in and, once it
/// stands, brings back the two buttons a share or the card's set-up hid.
/// </summary>
public sealed class ScorecardOpening : Component
{
    public const string Clip = "open";
    public const float ButtonsAt = 0.3f;

    public GameObject? shareBtn, closeBtn;

    public void ShowButtons()
    {
        shareBtn?.SetActive(true);
        closeBtn?.SetActive(true);
    }
}
