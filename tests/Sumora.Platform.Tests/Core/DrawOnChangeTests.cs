using System.Numerics;
using Sumora.Platform.Animation;
using Sumora.Platform.Headless;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Tests.Core;

/// <summary>
/// A scene where nothing changes wants no frame and draws nothing new; each kind of change wants
/// the frames it needs, and the frame it brings draws something new.
/// </summary>
public class DrawOnChangeTests : IDisposable
{
    private readonly HeadlessDriver _d = new();
    private readonly Button _button;
    private readonly Animator _animator;
    private readonly Shower _shower;
    private readonly GameObject _hidden;

    /// <summary>Shows its hidden object when its timed call runs.</summary>
    private sealed class Shower : Component
    {
        public GameObject? Target;
        public void Show() => Target?.SetActive(true);
    }

    public DrawOnChangeTests()
    {
        _d.Engine.RegisterScene("S", e =>
        {
            var button = _d.Box("Button", 300, 120, 0, -300);
            button.AddComponent<Image>().CornerRadius = 30;
            button.AddComponent<Button>();
            var label = _d.Box("Label", 300, 120, 0, -300, button).AddComponent<Label>();
            label.Text = "Press";
            _d.Box("Card", 400, 200).AddComponent<Image>().Color = Rgba.Hex("#FFB74D");
            var animated = _d.Box("Animated", 200, 200, 0, 300);
            animated.AddComponent<Image>();
            var animator = animated.AddComponent<Animator>();
            animator.AddClip(new AnimationClip("rest", 0.01f));
            animator.AddClip(new AnimationClip("pop", 0.25f).Add(Tween.Scale("", 1f, 1.2f, 0, 0.25f)));
            var hidden = _d.Box("Hidden", 100, 100, 300, 0);
            hidden.AddComponent<Image>();
            hidden.SetActive(false);
            e.CreateObject("Shower").AddComponent<Shower>().Target = hidden;
        });
        _d.Open("S");
        _button = _d.Find("Button").GetComponent<Button>()!;
        _animator = _d.Find("Animated").GetComponent<Animator>()!;
        _shower = _d.Find("Shower").GetComponent<Shower>()!;
        _hidden = _d.Engine.FindAll<Image>().First(i => i.Name == "Hidden").GameObject;
        Settle();
    }

    public void Dispose() => _d.Dispose();

    private double Now => _d.Engine.Time.RealtimeSinceStartup;

    /// <summary>Steps until no frame is wanted at once; false when that never happened.</summary>
    private bool Settle(int maxFrames = 100) => _d.StepUntil(() => _d.Engine.NextFrameDue() > Now, maxFrames);

    [Fact]
    public void A_scene_where_nothing_changes_wants_no_frame_and_draws_nothing_new()
    {
        Assert.Equal(double.PositiveInfinity, _d.Engine.NextFrameDue());
        var changed = _d.Renderer.FramesChanged;
        _d.Step(30);
        Assert.Equal(changed, _d.Renderer.FramesChanged);
        Assert.Empty(_d.Renderer.Damage);
        Assert.Equal(double.PositiveInfinity, _d.Engine.NextFrameDue());
    }

    public static TheoryData<string> Changes => new() { "press", "timed call", "animation", "resize", "posted work", "frame asked for a time" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_kind_of_change_brings_a_frame_that_draws_it_and_then_the_scene_rests_again(string change)
    {
        var changed = _d.Renderer.FramesChanged;
        switch (change)
        {
            case "press":
                _d.Press(_button.GameObject);
                // The pressed look and the pop: drawn at once, and frames keep coming while it pops.
                Assert.True(_d.Renderer.FrameChanged);
                Assert.True(_d.Engine.NextFrameDue() <= Now);
                Assert.True(Settle());
                _d.Release();
                Assert.True(_d.Renderer.FrameChanged);
                break;
            case "timed call":
                _shower.Invoke(nameof(Shower.Show), 0.5f);
                var due = _d.Engine.NextFrameDue();
                Assert.InRange(due - Now, 0.45, 0.55);
                Assert.True(_d.StepUntil(() => _hidden.ActiveSelf, 60));
                Assert.True(_d.Renderer.FrameChanged);
                break;
            case "animation":
                _animator.Play("pop");
                Assert.True(_d.Engine.NextFrameDue() <= Now);
                _d.Step();
                Assert.True(_d.Renderer.FrameChanged);
                Assert.True(_d.Engine.NextFrameDue() <= Now);
                break;
            case "resize":
                _d.Renderer.Resize(new Vector2(720, 1280));
                _d.Step();
                Assert.True(_d.Renderer.FrameChanged);
                Assert.Equal(new RectF(0, 0, 720, 1280), Assert.Single(_d.Renderer.Damage));
                break;
            case "posted work":
                var woken = 0;
                _d.Engine.WakeHost = () => Interlocked.Increment(ref woken);
                var worker = new Thread(() => _d.Engine.Post(() => _hidden.SetActive(true)));
                worker.Start();
                worker.Join();
                Assert.Equal(1, woken);
                Assert.True(_d.Engine.NextFrameDue() <= Now);
                _d.Step();
                Assert.True(_d.Renderer.FrameChanged);
                break;
            case "frame asked for a time":
                _d.Engine.RequestFrameIn(2);
                Assert.InRange(_d.Engine.NextFrameDue() - Now, 1.95, 2.05);
                _d.Step();
                // A request stands until its time has come, whatever frames run before it.
                Assert.InRange(_d.Engine.NextFrameDue() - Now, 1.9, 2.0);
                _d.StepSeconds(2);
                Assert.Equal(double.PositiveInfinity, _d.Engine.NextFrameDue());
                return;
        }
        Assert.True(_d.Renderer.FramesChanged > changed);
        Assert.True(Settle(), $"After the {change} the scene never came to rest.");
        Assert.Equal(double.PositiveInfinity, _d.Engine.NextFrameDue());
        var after = _d.Renderer.FramesChanged;
        _d.Step(10);
        Assert.Equal(after, _d.Renderer.FramesChanged);
    }

    [Fact]
    public void A_change_draws_again_only_where_the_changed_thing_was_and_is()
    {
        _hidden.SetActive(true);
        _d.Step();
        var damage = Assert.Single(_d.Renderer.Damage);
        // The box is 100 units wide, 300 right of the centre of the 1080-wide canvas, drawn 1:1.
        Assert.InRange(damage.X, 790 - 3, 790);
        Assert.InRange(damage.Width, 100, 106);
        Assert.InRange(damage.Height, 100, 106);
    }

    [Fact]
    public void Time_the_host_waited_counts_for_timed_calls_but_not_in_the_next_frame_s_step()
    {
        _shower.Invoke(nameof(Shower.Show), 2f);
        var before = _d.Engine.Time.Time;
        // The host slept until the call was due, then ran one frame.
        _d.Engine.Frame(2.01f, waited: 2f);
        Assert.True(_hidden.ActiveSelf);
        Assert.Equal(before + 2.01, _d.Engine.Time.Time, 3);
        // Whatever counts by the step sees one frame's worth, not the wait: a countdown that starts now is not skipped ahead.
        Assert.Equal(0.01f, _d.Engine.Time.DeltaTime, 3);
    }
}
