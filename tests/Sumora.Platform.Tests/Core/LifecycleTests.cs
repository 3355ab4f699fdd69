/*
 * Checks when components get their lifecycle calls, by comparing the journal that probe components
 * write with the exact order expected. Scenes are registered as builder functions that run when
 * the scene is opened, and each step of the driver is one frame. The tests cover waking after the
 * build, starting on a later frame, inactive objects, a component that throws, and the calls at
 * pause and shutdown.
 */
using Sumora.Platform.Headless;

namespace Sumora.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Scene_components_wake_after_the_whole_scene_is_built_and_start_before_their_first_update()
    {
        using var d = new HeadlessDriver();
        var journal = new List<string>();
        string? companionSeenInAwake = null;
        d.Engine.RegisterScene("S", e =>
        {
            var a = e.CreateObject("a");
            a.AddComponent(new Probe { Journal = journal, Label = "a" });
            journal.Add("built a");
            var b = e.CreateObject("b");
            b.AddComponent(new Probe { Journal = journal, Label = "b" });
            journal.Add("built b");
        });
        d.Engine.RegisterScene("T", e => { companionSeenInAwake = e.Find("late")?.Name; });
        d.Open("S");
        d.Step(2);
        // Waking goes object by object, Awake then OnEnable, and only after both objects are
        // built. In the first frame both Starts come before either Update; the second frame has
        // Updates alone.
        Assert.Equal(new[]
        {
            "built a", "built b",
            "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable",
            "a.Start", "b.Start", "a.Update", "b.Update",
            "a.Update", "b.Update",
        }, journal);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame()
    {
        using var d = new HeadlessDriver();
        var journal = new List<string>();
        d.Engine.RegisterScene("S", e =>
        {
            var spawner = e.CreateObject("spawner");
            // The spawner writes to a list nobody reads, so the journal holds the child's calls
            // alone.
            var p = spawner.AddComponent(new Probe { Journal = new List<string>() });
            p.OnUpdate = () =>
            {
                // Without this check each frame would add another child and its calls would mix
                // into the journal.
                if (e.Find("child") != null) return;
                e.CreateObject("child").AddComponent(new Probe { Journal = journal });
            };
        });
        d.Open("S");
        d.Step();
        // The child wakes at once, inside the spawner's Update, but its Start and first Update
        // wait for the next frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, journal);
        d.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, journal);
    }

    [Fact]
    public void Inactive_objects_do_not_update_and_wake_only_when_activated()
    {
        using var d = new HeadlessDriver();
        var journal = new List<string>();
        GameObject panel = null!;
        d.Engine.RegisterScene("S", e =>
        {
            panel = e.CreateObject("panel");
            // Switched off before the probe is added, so the probe does not wake with the scene.
            panel.SetActive(false);
            panel.AddComponent(new Probe { Journal = journal });
        });
        d.Open("S");
        d.Step(3);
        Assert.Empty(journal);
        panel.SetActive(true);
        d.Step();
        panel.SetActive(false);
        d.Step();
        // One step ran while the panel was active, hence a single Update; the step after switching
        // it off adds none.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable" }, journal);
    }

    [Fact]
    public void A_failing_component_is_logged_with_its_names_and_the_others_go_on()
    {
        var log = new ListLoggerFactory();
        using var d = new HeadlessDriver(logging: log);
        var journal = new List<string>();
        d.Engine.RegisterScene("S", e =>
        {
            var bad = e.CreateObject("broken tile");
            // Created first, so its failure comes ahead of the good component's Update in the same
            // frame.
            bad.AddComponent(new Probe { Journal = new List<string>(), OnUpdate = () => throw new InvalidOperationException("no value") });
            e.CreateObject("good").AddComponent(new Probe { Journal = journal });
        });
        d.Open("S");
        d.Step(2);
        Assert.Equal(2, journal.Count(j => j == "Update"));
        // Two frames ran, yet one line is expected: a component that fails in Update must not fill
        // the log frame after frame.
        var line = Assert.Single(log.Lines, l => l.Contains("no value") && l.Contains("Update"));
        Assert.Contains("Probe", line);
        Assert.Contains("'broken tile'", line);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_every_component()
    {
        using var d = new HeadlessDriver();
        var journal = new List<string>();
        d.Engine.RegisterScene("S", e => e.CreateObject("p").AddComponent(new Probe { Journal = journal }));
        d.Open("S");
        d.Step();
        // The pause is set on the input and noticed by the next step, so each change needs its own
        // step.
        d.Input.Paused = true; d.Step();
        d.Input.Paused = false; d.Step();
        // Called directly so that the journal can be read before the driver is disposed. Quit
        // comes first, while the component is still enabled, then OnDisable and OnDestroy.
        d.Engine.Shutdown();
        Assert.Equal(new[] { "Pause", "Resume", "Quit", "OnDisable", "OnDestroy" }, journal.Where(j => j != "Update" && j != "Start" && j != "Awake" && j != "OnEnable"));
    }
}
