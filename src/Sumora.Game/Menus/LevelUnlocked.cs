using Sumora.Platform;
using Sumora.Platform.Animation;
using Sumora.Platform.Ui;

namespace Sumora.Game.Menus;

/// <summary>
/// An animated notice that hides itself: its animation calls <see cref="OnAnimationComplete"/> at the
/// end, and one second later the notice's object is hidden.
/// </summary>
public sealed class LevelUnlocked : Component
{
    public const string ShowClip = "show";
    public const float HideDelay = 1f;

    public Label? text;
    public Animator? animator;

    /// <summary>Shows the notice with a message and plays its animation from the start.</summary>
    public void Show(string message)
    {
        if (text != null) text.Text = message;
        GameObject.SetActive(true);
        CancelInvoke(nameof(DestroyObj));
        animator ??= GetComponent<Animator>();
        animator?.Play(ShowClip);
    }

    public void OnAnimationComplete() => Invoke(nameof(DestroyObj), HideDelay);

    public void DestroyObj() => GameObject.SetActive(false);
}
