using Sumora.Game.Menus;
using Sumora.Platform;
using Sumora.Platform.Animation;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>
/// The fade object every scene carries: a paper-coloured cover that fades away when the scene
/// starts and back in on the trigger "fadeOut", after which its <see cref="SceneChanger"/> loads the next scene.
/// </summary>
public static class SceneFade
{
    public const string Name = "Fade";
    public const float FadeInSeconds = 0.25f;
    public const float FadeOutSeconds = 0.25f;

    public static SceneChanger Build(Engine e)
    {
        var go = Kit.Stretch(e, null, Name);
        go.SortOrder = Look.Layer.Fade;
        var img = Kit.Fill(go, Look.Paper);
        img.RaycastTarget = true;
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = 1;
        // A scope without controls: while it is on, the keys wait.
        go.AddComponent<FocusScope>();
        var animator = go.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("fadeIn", FadeInSeconds)
            .Add(Tween.Alpha("", 1, 0, 0, FadeInSeconds))
            .AtEnd(nameof(SceneChanger.OnFadeInComplete)));
        animator.AddClip(new AnimationClip("fadeOut", FadeOutSeconds)
            .AtStart(nameof(SceneChanger.OnFadeoutBegin))
            .Add(Tween.Alpha("", 0, 1, 0, FadeOutSeconds))
            .AtEnd(nameof(SceneChanger.OnFadeComplete)));
        animator.DefaultClip = "fadeIn";
        animator.AddTransition("fadeOut", "fadeOut");
        var changer = go.AddComponent<SceneChanger>();
        changer.animator = animator;
        return changer;
    }
}
