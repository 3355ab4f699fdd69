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
    private FocusScope? _keys;

    protected override void Awake()
    {
        // A scene built again in place (a new theme) fades in too, and is not ready before it has.
        fadeinComplete = false;
        animator ??= GetComponent<Animator>();
        _cover = GetComponent<CanvasGroup>();
        _keys = GetComponent<FocusScope>();
    }

    public void FadeToScene(string levelname)
    {
        SaveSystem.SavePlayer(Engine);
        levelToLoad = levelname;
        animator?.SetTrigger("fadeOut");
    }

    // The cover takes the pointer and the keys while it fades, so nothing is pressed twice on the way out.
    public void OnFadeInComplete()
    {
        fadeinComplete = true;
        if (_cover != null) _cover.IgnoresPointer = true;
        if (_keys != null) _keys.Enabled = false;
    }

    public void OnFadeoutBegin()
    {
        fadeinComplete = false;
        if (_cover != null) _cover.IgnoresPointer = false;
        if (_keys != null) _keys.Enabled = true;
    }

    public void OnFadeComplete() => Engine.LoadScene(levelToLoad);
}
