/*
 * Fades back to the home scene and hands the credits links to Links by setting name, so the
 * addresses themselves live in the settings.
 */
using Sumora.Game.Scenes;
using Sumora.Platform;

namespace Sumora.Game.Menus;

/// <summary>The "Info" scene: the credits links and the way back.</summary>
public sealed class InfoMenu : Component
{
    public const string SoundCreditsSetting = "soundCreditsUrl";
    public const string ImageCreditsSetting = "imageCreditsUrl";

    public GameObject? sceneChanger;
    public SceneChanger? sceneChangerScript;

    /// <summary>
    /// Overwrites sceneChangerScript: with no sceneChanger assigned it becomes null, and BackToMenu
    /// then does nothing.
    /// </summary>
    protected override void Start() => sceneChangerScript = sceneChanger?.GetComponent<SceneChanger>();

    public void BackToMenu() => sceneChangerScript?.FadeToScene(HomeSceneBuilder.SceneName);

    public void OpenZapsplat() => Links.OpenSetting(Engine, SoundCreditsSetting, Log);

    public void OpenPixabay() => Links.OpenSetting(Engine, ImageCreditsSetting, Log);
}
