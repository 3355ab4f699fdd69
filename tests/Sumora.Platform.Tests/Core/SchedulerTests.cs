/*
 * Checks what the engine runs over time: timed calls, routines, seeded random numbers, posted work
 * and keyboard input by owner. Most scheduler tests use Make, which opens a scene with one Timer
 * component at 0.1 seconds a frame, so step counts translate directly into game time. The Timer's
 * journal then shows what ran and when. The later classes build their own small scenes and count
 * runs or key presses instead.
 */
using System.Collections;
using Sumora.Platform.Headless;

namespace Sumora.Platform.Tests.Core;

public class SchedulerTests
{
    private sealed class Timer : Component
    {
        public readonly List<string> Journal = new();
        public void Hide() => Journal.Add($"Hide@{Engine.Time.Time:0.00}");
        public void Tick() => Journal.Add("Tick");

        /// <summary>
        /// Goes through the kinds of wait in turn: seconds, one frame, a nested routine and the end
        /// of the frame. The entry after each yield shows when that wait ended.
        /// </summary>
        public IEnumerator Countdown()
        {
            Journal.Add("3");
            yield return Wait.Seconds(1);
            Journal.Add("2");
            yield return null;
            Journal.Add("next frame");
            yield return Inner();
            Journal.Add("after inner");
            yield return Wait.EndOfFrame;
            Journal.Add("end of frame");
        }

        private IEnumerator Inner()
        {
            Journal.Add("inner");
            yield return Wait.Seconds(0.5f);
        }
    }

    private static (HeadlessDriver, Timer) Make()
    {
        // The fixed step makes ten frames one second, the basis of the step counts in the tests.
        var d = new HeadlessDriver { Delta = 0.1f };
        Timer t = null!;
        d.Engine.RegisterScene("S", e => t = e.CreateObject("timer").AddComponent<Timer>());
        d.Open("S");
        return (d, t);
    }

    [Fact]
    public void A_timed_call_runs_once_after_its_delay_in_game_time()
    {
        var (d, t) = Make();
        using var _ = d;
        t.Invoke("Hide", 1.5f);
        Assert.True(t.IsInvoking("Hide"));
        // 14 steps make 1.4 seconds, just short of the 1.5 second delay. The next two reach 1.6,
        // and the logged time shows that the call ran at 1.50 and not a frame later.
        d.Step(14);
        Assert.Empty(t.Journal);
        d.Step(2);
        Assert.Equal(new[] { "Hide@1.50" }, t.Journal);
        // Two more seconds, longer than the delay, would show a second run if the call repeated.
        d.Step(20);
        Assert.Single(t.Journal);
        Assert.False(t.IsInvoking("Hide"));
    }

    [Fact]
    public void Time_scale_zero_holds_timed_calls_and_routine_waits()
    {
        var (d, t) = Make();
        using var _ = d;
        t.Invoke("Hide", 0.5f);
        d.Engine.Time.TimeScale = 0;
        // 30 frames would be 3 seconds at normal speed, six times the delay, but game time stands
        // still. After that, 6 frames at scale 1 give 0.6 seconds, enough for the 0.5 second
        // delay.
        d.Step(30);
        Assert.Empty(t.Journal);
        d.Engine.Time.TimeScale = 1;
        d.Step(6);
        Assert.Single(t.Journal);
    }

    [Fact]
    public void Timed_calls_and_routines_end_with_their_component()
    {
        var (d, t) = Make();
        using var _ = d;
        t.Invoke("Hide", 0.5f);
        t.InvokeRepeating("Tick", 0.1f, 0.1f);
        t.StartRoutine(t.Countdown());
        // At 0.2 seconds only the repeating call has come due. The "Hide" call at 0.5 and the
        // routine's wait of 1 second are still open when the object is destroyed.
        d.Step(2);
        d.Engine.Destroy(t.GameObject);
        d.Step(40);
        // Distinct folds the repeated ticks into one, so the check does not depend on their
        // number. "3" comes first because StartRoutine ran the routine up to its first yield.
        Assert.Equal(new[] { "3", "Tick" }, t.Journal.Distinct());
        // An empty scheduler shows that the entries were removed, not just skipped when due.
        Assert.Equal(0, d.Engine.Scheduler.PendingCalls);
        Assert.Equal(0, d.Engine.Scheduler.RunningRoutines);
    }

    [Fact]
    public void A_routine_waits_for_seconds_frames_nested_routines_and_the_end_of_the_frame()
    {
        var (d, t) = Make();
        using var _ = d;
        var r = t.StartRoutine(t.Countdown());
        // StartRoutine runs the code before the first yield at once, without waiting for a frame.
        Assert.Equal(new[] { "3" }, t.Journal);
        // 0.9 seconds are not enough for the wait of 1 second; the tenth step completes it and
        // writes "2".
        d.Step(9);
        Assert.Equal(new[] { "3" }, t.Journal);
        d.Step();
        Assert.Equal(new[] { "3", "2" }, t.Journal);
        d.Step();
        // The nested routine starts in the same frame in which the outer one reaches it, so one
        // step writes both entries.
        Assert.Equal(new[] { "3", "2", "next frame", "inner" }, t.Journal);
        // Five steps cover the inner wait of 0.5 seconds. The outer routine goes on in that same
        // frame, and its wait for the end of the frame is over within it too.
        d.Step(5);
        Assert.Equal(new[] { "3", "2", "next frame", "inner", "after inner", "end of frame" }, t.Journal);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_routine_waiting_for_a_step_resumes_when_it_is_done()
    {
        var (d, t) = Make();
        using var _ = d;
        var step = new ManualStep();
        var resumed = false;
        t.StartRoutine(WaitFor(step, () => resumed = true));
        d.Step(5);
        Assert.False(resumed);
        // Setting the flag resumes nothing by itself; the routine goes on in the next step.
        step.IsDone = true;
        d.Step();
        Assert.True(resumed);

        static IEnumerator WaitFor(IAsyncStep s, Action then) { yield return s; then(); }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        var log = new ListLoggerFactory();
        using var d = new HeadlessDriver(logging: log);
        Timer t = null!;
        d.Engine.RegisterScene("S", e => t = e.CreateObject("timer").AddComponent<Timer>());
        d.Open("S");
        var r = t.StartRoutine(Throws());
        d.Step(3);
        Assert.True(r.IsDone);
        Assert.Contains(log.Lines, l => l.Contains("routine") && l.Contains("'timer'"));

        // The yield before the throw makes the routine fail during a Step and not inside
        // StartRoutine. The remaining steps must run on without the exception reaching the test.
        static IEnumerator Throws() { yield return null; throw new InvalidDataException("bad answer"); }
    }

    private sealed class ManualStep : IAsyncStep { public bool IsDone { get; set; } }

    [Fact]
    public void Random_source_is_reproducible_when_seeded_and_stays_in_range()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        // ToArray draws the numbers once. Without it each later use of xs would draw 200 new ones
        // from the source and the comparison would fail.
        var xs = Enumerable.Range(0, 200).Select(_ => a.Range(0, 5)).ToArray();
        Assert.Equal(xs, Enumerable.Range(0, 200).Select(_ => b.Range(0, 5)));
        // The upper bound is exclusive: Range(0, 5) gives 0 to 4, and the next check makes sure
        // that each of them turns up.
        Assert.All(xs, x => Assert.InRange(x, 0, 4));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, xs.Distinct().Order());
        // An empty range returns its lower bound and does not throw.
        Assert.Equal(3, a.Range(3, 3));
    }
}

public class PostTests
{
    [Fact]
    public void Work_posted_while_posted_work_runs_waits_for_the_next_frame()
    {
        using var d = new Sumora.Platform.Headless.HeadlessDriver();
        d.Engine.RegisterScene("S", _ => { });
        d.Open("S");
        var runs = 0;
        // Posts itself again on each run. If the engine also took work added while it empties the
        // queue, the first Step would never end; one run a frame gives 3 after 3 steps.
        void Again() { runs++; d.Engine.Post(Again); }
        d.Engine.Post(Again);
        d.Step(3);
        Assert.Equal(3, runs);
    }
}

public class KeyboardOwnerTests
{
    private sealed class Listener : Component
    {
        public int Heard;
        /// <summary>
        /// Passing the component itself lets the engine decide whether this listener may hear the
        /// key under the current owner.
        /// </summary>
        protected internal override void Update() { if (Engine.WasKeyPressed(Input.Key.Escape, this)) Heard++; }
    }

    [Fact]
    public void While_an_overlay_owns_the_keyboard_only_its_own_components_hear_keys()
    {
        using var d = new Sumora.Platform.Headless.HeadlessDriver();
        Listener game = null!, overlay = null!;
        GameObject cover = null!;
        d.Engine.RegisterScene("S", e =>
        {
            game = e.CreateObject("menu").AddComponent<Listener>();
            cover = e.CreateObject("ad");
            overlay = e.CreateObject("close", cover).AddComponent<Listener>();
        });
        d.Open("S");
        d.Step();
        d.Input.PressKey(Input.Key.Escape); d.Step();
        // With no owner set, both listeners hear the same press.
        Assert.Equal((1, 1), (game.Heard, overlay.Heard));

        // The owner is the cover, while the listener sits on its child "close": ownership includes
        // the objects below the owner.
        d.Engine.KeyboardOwner = cover;
        d.Input.PressKey(Input.Key.Escape); d.Step();
        Assert.Equal((1, 2), (game.Heard, overlay.Heard));

        d.Engine.Destroy(cover);
        // Lets the destruction finish before the next key press. The keyboard is then free again
        // without anyone clearing the owner.
        d.Step();
        d.Input.PressKey(Input.Key.Escape); d.Step();
        Assert.Equal(2, game.Heard);
        Assert.Null(d.Engine.KeyboardOwner);
    }
}
