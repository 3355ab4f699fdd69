/*
 * Steps an Animator frame by frame in a headless engine and checks its events, triggers,
 * transitions, tweens and clocks. Make puts the animator and a CallLog on one object; clip events
 * call methods there by name, and the log keeps their order. The first clip handed to Make is the
 * one that plays by default, so argument order matters. Each Step moves the clip time by the
 * driver's Delta, so tests that rely on exact times set Delta before the first step.
 */
using System.Numerics;
using Sumora.Platform.Animation;
using Sumora.Platform.Headless;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Tests.Animation;

public class AnimatorTests : IDisposable
{
    private readonly HeadlessDriver _d = new();
    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Nothing runs until the first Step, so a test can still add components, child objects and
    /// transitions after this returns.
    /// </summary>
    private (Animator animator, CallLog log) Make(params AnimationClip[] clips)
    {
        var go = _d.Box("Animated", 200, 200);
        var log = go.AddComponent<CallLog>();
        var animator = go.AddComponent<Animator>();
        foreach (var c in clips) animator.AddClip(c);
        return (animator, log);
    }

    [Fact]
    public void EventsAtStartBetweenAndEndFireOnceEachInOrderEvenWhenAFrameStepsPastSeveral()
    {
        // The events are added out of order on purpose: they must fire by time, not by the order
        // of the calls.
        var clip = new AnimationClip("answer", 0.3f)
            .AtEnd(nameof(CallLog.OnEnd))
            .AddEvent(0.12f, nameof(CallLog.OnLate))
            .AddEvent(0.11f, nameof(CallLog.OnMiddle))
            .AtStart(nameof(CallLog.OnStart));
        var (animator, log) = Make(clip);
        _d.Delta = 0.1f;

        _d.Step();
        Assert.Equal(new[] { "OnStart" }, log.Calls);
        _d.Step(); // 0.2: both middle events at once
        Assert.Equal(new[] { "OnStart", "OnMiddle", "OnLate" }, log.Calls);
        Assert.True(animator.IsPlaying);
        // These steps run well past the end at 0.3, which shows that OnEnd fires once and that the
        // normalized time stops at 1.
        _d.Step(5);
        Assert.Equal(new[] { "OnStart", "OnMiddle", "OnLate", "OnEnd" }, log.Calls);
        Assert.False(animator.IsPlaying);
        Assert.Equal(1f, animator.NormalizedTime);
    }

    [Fact]
    public void ALoopingClipFiresItsEventsEveryPass()
    {
        var clip = new AnimationClip("spin", 0.25f, loop: true).AtStart(nameof(CallLog.OnStart)).AtEnd(nameof(CallLog.OnEnd));
        var (animator, log) = Make(clip);
        _d.Delta = 0.1f;
        _d.Step(6); // 0.6 s: passes end at 0.25 and 0.5; the third is under way
        Assert.Equal(new[] { "OnStart", "OnEnd", "OnStart", "OnEnd", "OnStart" }, log.Calls);
        Assert.Equal(2, animator.CompletedLoops);
        Assert.True(animator.IsPlaying);
        // Time past the end carries over into the next pass: 0.6 - 2 * 0.25 leaves 0.1, so the
        // result is 0.4. If each pass began at zero, passes would end at 0.3 and 0.6 and this
        // would be 0.
        Assert.Equal(0.1f / 0.25f, animator.NormalizedTime, 3);
    }

    [Fact]
    public void TheSceneFadeRunsItsEventsInOrderOnTheTrigger()
    {
        // The empty path aims the tween at the animated object itself.
        var fadeIn = new AnimationClip("fadeIn", 0.25f).Add(Tween.Alpha("", 1, 0, 0, 0.25f)).AtEnd(nameof(CallLog.OnFadeInComplete));
        var fadeOut = new AnimationClip("fadeOut", 0.25f).Add(Tween.Alpha("", 0, 1, 0, 0.25f))
            .AtStart(nameof(CallLog.OnFadeoutBegin)).AtEnd(nameof(CallLog.OnFadeComplete));
        var (animator, log) = Make(fadeIn, fadeOut);
        var group = animator.GameObject.AddComponent<CanvasGroup>();
        // The first argument is the trigger and the second the clip. Without a from clip, the
        // transition can be taken from fadeIn even after that clip has ended.
        animator.AddTransition("fadeOut", "fadeOut");

        _d.Step();
        Assert.Equal("fadeIn", animator.CurrentClipName);
        _d.StepSeconds(0.3);
        Assert.Equal(new[] { "OnFadeInComplete" }, log.Calls);
        Assert.Equal(0f, group.Alpha);

        animator.SetTrigger("fadeOut");
        _d.Step();
        Assert.Equal("fadeOut", animator.CurrentClipName);
        // Taking the transition uses up the trigger, and the new clip's start event fires in the
        // same step.
        Assert.False(animator.IsTriggerSet("fadeOut"));
        Assert.Equal(new[] { "OnFadeInComplete", "OnFadeoutBegin" }, log.Calls);

        // A second request during the fade does not start it over: it ends once.
        animator.SetTrigger("fadeOut");
        _d.StepSeconds(0.3);
        Assert.Equal(new[] { "OnFadeInComplete", "OnFadeoutBegin", "OnFadeComplete" }, log.Calls);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void ATriggerWithoutATransitionStaysSetAndChangesNothing()
    {
        var (animator, log) = Make(new AnimationClip("idle", 1f), new AnimationClip("reload", 0.5f));
        _d.Step();
        // No transition listens to this trigger yet, so it stays set through the ten steps and is
        // taken as soon as a matching transition exists.
        animator.SetTrigger("reloading");
        _d.Step(10);
        Assert.Equal("idle", animator.CurrentClipName);
        Assert.True(animator.IsTriggerSet("reloading"));

        animator.AddTransition("reloading", "reload");
        _d.Step();
        Assert.Equal("reload", animator.CurrentClipName);
        Assert.False(animator.IsTriggerSet("reloading"));

        animator.SetTrigger("other");
        animator.ResetTrigger("other");
        Assert.False(animator.IsTriggerSet("other"));
    }

    [Fact]
    public void ATransitionFromANamedClipWaitsForThatClip()
    {
        var (animator, _) = Make(new AnimationClip("hidden", 0.1f), new AnimationClip("shown", 0.1f), new AnimationClip("closing", 0.1f));
        animator.AddTransition("close", "closing", from: "shown");
        _d.Step();
        // The trigger is set while "hidden" plays and has to outlast it; once Play makes "shown"
        // current, the next step takes the transition.
        animator.SetTrigger("close");
        _d.Step(3);
        Assert.Equal("hidden", animator.CurrentClipName);

        animator.Play("shown");
        _d.Step();
        Assert.Equal("closing", animator.CurrentClipName);
    }

    [Fact]
    public void AnEventThatPlaysAnotherClipEndsThePassOfTheOldOne()
    {
        // Both events fall within the first step of 0.1, so the frame is still working through
        // this clip's events when Switch replaces it.
        var first = new AnimationClip("first", 0.2f).AddEvent(0.05f, "Switch").AddEvent(0.1f, nameof(CallLog.OnLate));
        var (animator, log) = Make(first, new AnimationClip("second", 1f).AtStart(nameof(CallLog.OnStart)));
        var switcher = animator.GameObject.AddComponent<Switcher>();
        _d.Delta = 0.1f;
        _d.Step(); // 0.1: Switch runs and plays "second"; OnLate of the first clip never comes
        _d.Step();
        Assert.Equal("second", animator.CurrentClipName);
        Assert.Equal(new[] { "OnStart" }, log.Calls);
        Assert.Equal(1, switcher.Calls);
    }

    /// <summary>
    /// Its Switch method is reached by event name and calls back into the animator that is firing
    /// the event, which is the re-entrant case under test.
    /// </summary>
    private sealed class Switcher : Component
    {
        public int Calls;
        public void Switch() { Calls++; GetComponent<Animator>()!.Play("second"); }
    }

    [Fact]
    public void TheDefaultClipStartsAgainWhenTheObjectIsShownAgain()
    {
        var (animator, log) = Make(new AnimationClip("pop", 0.2f).AtEnd(nameof(CallLog.OnEnd)));
        _d.StepSeconds(0.3);
        // The clip has ended by now. Hiding and showing the object must rewind it without a call
        // to Play, which gives the second OnEnd.
        animator.GameObject.SetActive(false);
        _d.Step();
        animator.GameObject.SetActive(true);
        _d.StepSeconds(0.3);
        Assert.Equal(new[] { "OnEnd", "OnEnd" }, log.Calls);
    }

    [Fact]
    public void TweensTakeTheirValuesAtTheClipTime()
    {
        // The last numbers of each tween are start and duration: scale runs from 0.2 to 0.6,
        // position from 0 to 0.5 and colour from 0.5 to 1.
        var clip = new AnimationClip("answer", 1f)
            .Add(Tween.Scale("Badge", 1f, 2f, 0.2f, 0.4f, Easing.Linear))
            .Add(Tween.Position("Badge", new Vector2(0, 0), new Vector2(100, -50), 0, 0.5f, Easing.Linear))
            .Add(Tween.Color("Badge/Text", Theme.Ink, Theme.Success, 0.5f, 0.5f, Easing.Linear));
        var (animator, _) = Make(clip);
        // The tween paths are relative to the animator's object, so the badge must be its child,
        // and Text a child of the badge.
        var badge = _d.Box("Badge", 100, 100, parent: animator.GameObject);
        badge.AddComponent<Image>();
        var text = _d.Engine.CreateObject("Text", badge).AddComponent<Label>();
        _d.Delta = 0.1f;

        _d.Step(); // 0.1
        // Scale has not begun and holds its first value, while position is at 0.1 / 0.5, a fifth
        // of the way to (100, -50).
        Assert.Equal(Vector2.One, badge.Transform.LocalScale);
        Assert.Equal(new Vector2(20, -10), badge.Transform.AnchoredPosition);
        Assert.Equal(Theme.Ink, text.Color);
        _d.Step(3); // 0.4
        // (0.4 - 0.2) / 0.4 is half of the way from 1 to 2.
        Assert.Equal(1.5f, badge.Transform.LocalScale.X, 4);
        _d.Step(4); // 0.8
        // Scale and position are past their ends and hold their last values; colour is at (0.8 -
        // 0.5) / 0.5 = 0.6.
        Assert.Equal(new Vector2(2), badge.Transform.LocalScale);
        Assert.Equal(new Vector2(100, -50), badge.Transform.AnchoredPosition);
        Assert.Equal(Theme.Ink.Lerp(Theme.Success, 0.6f), text.Color);
    }

    [Fact]
    public void ScaledTimeStopsWithTheTimeScaleAndUnscaledTimeDoesNot()
    {
        var (scaled, _) = Make(new AnimationClip("a", 1f));
        var (unscaled, _) = Make(new AnimationClip("a", 1f));
        unscaled.UseUnscaledTime = true;
        _d.Engine.Time.TimeScale = 0;
        _d.Step(30);
        Assert.Equal(0f, scaled.Time);
        // Thirty steps at the driver's default Delta make half a second, a sixtieth each.
        Assert.Equal(0.5f, unscaled.Time, 3);
    }

    [Fact]
    public void AlphaDrivesTheImageWhenThereIsNoGroup()
    {
        var (animator, _) = Make(new AnimationClip("flash", 0.2f).Add(Tween.Alpha("", 0, 1, 0, 0.2f, Easing.Linear)));
        var image = animator.GameObject.AddComponent<Image>();
        image.Color = Theme.Danger;
        _d.Delta = 0.05f;
        _d.Step(2);
        // Two steps of 0.05 reach half of the clip. Only the alpha changes; the colour set on the
        // image is kept.
        Assert.Equal(Theme.Danger.WithAlpha(0.5f), image.Color);
    }
}
