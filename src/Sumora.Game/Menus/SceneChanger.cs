using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Animation;
using Sumora.Platform.Ui;

namespace Sumora.Game.Menus;

/// <summary>
/// The one way to change scenes: saves the player, plays the fade-out, and loads the next scene when
/// the fade-out reports its end.
/// </summary>
public sealed class SceneChanger : Component
{
    public Animator? animator;

    public static string levelToLoad = "";
    public static bool fadeinComplete;

    private CanvasGroup? _cover;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        _cover = GetComponent<CanvasGroup>();
    }

    public void FadeToScene(string levelname)
    {
        SaveSystem.SavePlayer(Engine);
        levelToLoad = levelname;
        animator?.SetTrigger("fadeOut");
    }

    // The cover takes the pointer while it fades, so nothing is pressed twice on the way out.
    public void OnFadeInComplete()
    {
        fadeinComplete = true;
        if (_cover != null) _cover.IgnoresPointer = true;
    }

    public void OnFadeoutBegin()
    {
        fadeinComplete = false;
        if (_cover != null) _cover.IgnoresPointer = false;
    }

    public void OnFadeComplete() => Engine.LoadScene(levelToLoad);
}
