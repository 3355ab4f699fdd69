/*
 * Checks the order of a scene change through SceneChanger: FadeToScene saves the player at once,
 * and the scene is loaded only when the fade-out has ended. A second call during the fade saves
 * again and replaces the target.
 */
using Sumora.Game.Menus;
using Sumora.Game.State;

namespace Sumora.Game.Tests.Scenes;

public class SceneFadeTests
{
    [Fact]
    public void A_fade_saves_first_loads_nothing_until_it_ends_and_loads_the_scene_named_last()
    {
        using var h = new GameHarness();
        h.Driver.Open("Home");
        h.Driver.StepSeconds(1);
        Assert.True(SceneChanger.fadeinComplete);
        var changer = h.Engine.Find("Fade")!.GetComponent<SceneChanger>()!;

        GameController.numCoins = 7;
        changer.FadeToScene("Gameplay");
        // Read back without a step in between, so the save cannot have waited for the fade. The
        // later value 8 tells the second save from this one.
        Assert.Equal(7, SaveFile.TryRead(SaveSystem.FilePath(h.Engine), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)!.numCoins);
        GameController.numCoins = 8;
        GameController.gameMode = GameController.NumbersMode;
        h.Driver.Step(3);
        Assert.False(SceneChanger.fadeinComplete);
        changer.FadeToScene("Home");
        Assert.Equal(8, SaveFile.TryRead(SaveSystem.FilePath(h.Engine), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)!.numCoins);
        Assert.Equal("Home", h.Engine.ActiveSceneName);
        // Home is both the start and the target, so its name cannot show that a load took place;
        // the destruction of the old scene's Fade object does.
        var homeFade = h.Engine.Find("Fade");
        Assert.True(h.Driver.StepUntil(() => homeFade!.IsDestroyed, 120), "The fade-out never ended.");
        Assert.Equal("Home", h.Engine.ActiveSceneName);
    }

    [Fact]
    public void A_fade_object_without_the_fadeOut_trigger_never_leaves()
    {
        using var h = new GameHarness();
        h.Engine.RegisterScene("Stuck", e =>
        {
            var go = e.CreateObject("Fade");
            var animator = go.AddComponent<Sumora.Platform.Animation.Animator>();
            // This animator gets the fadeIn clip alone. With no fade-out to reach its end, the
            // load never comes, even after three seconds.
            animator.AddClip(new Sumora.Platform.Animation.AnimationClip("fadeIn", 0.2f).AtEnd(nameof(SceneChanger.OnFadeInComplete)));
            go.AddComponent<SceneChanger>().animator = animator;
        });
        h.Driver.Open("Stuck");
        h.Driver.Step();
        h.Engine.Find("Fade")!.GetComponent<SceneChanger>()!.FadeToScene("Home");
        h.Driver.StepSeconds(3);
        Assert.Equal("Stuck", h.Engine.ActiveSceneName);
    }
}
