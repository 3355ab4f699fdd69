using Sumora.Platform;
using Sumora.Platform.Animation;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

/// <summary>
/// The moment a run passes players, on the "Next to beat" card: the one passed slides out with
/// their picture while the next target slides in, and the caption says whom the run passed for a
/// moment. All of it stays inside the card, so nothing of the question is covered.
/// </summary>
public sealed class PassedPlayers : Component
{
    public const string Clip = "passed";
    public const float Seconds = 0.45f;
    public const float CaptionSeconds = 1.8f;

    public Label? caption;
    public string captionText = "";
    public Rgba captionColour, passedColour;
    public Label? nameText, pointsText;
    public Image? picture;
    public GameObject? ghost;
    public Label? ghostName, ghostPoints;
    public Image? ghostPicture;
    public Animator? animator;

    /// <summary>What the caption said at the last pass.</summary>
    public string LastCaption { get; private set; } = "";

    public void Play(IReadOnlyList<string> passed)
    {
        if (passed.Count == 0) return;
        if (ghost != null)
        {
            if (ghostName != null) ghostName.Text = nameText?.Text ?? "";
            if (ghostPoints != null) ghostPoints.Text = pointsText?.Text ?? "";
            if (ghostPicture != null && picture != null)
            {
                ghostPicture.Texture = picture.Texture;
                ghostPicture.Color = picture.Color;
            }
            ghost.SetActive(true);
        }
        LastCaption = passed.Count == 1 ? $"Passed {passed[0]}!" : $"Passed {passed.Count} players!";
        if (caption != null)
        {
            caption.Text = LastCaption;
            caption.Color = passedColour;
        }
        animator?.Play(Clip);
        CancelInvoke(nameof(RestoreCaption));
        Invoke(nameof(RestoreCaption), CaptionSeconds);
    }

    public void OnPassShown() => ghost?.SetActive(false);

    public void RestoreCaption()
    {
        if (caption == null) return;
        caption.Text = captionText;
        caption.Color = captionColour;
    }
}
