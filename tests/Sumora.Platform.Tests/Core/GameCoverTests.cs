/*
 * Checks what happens to a game while something covers it: components hear one pause, game time
 * stops, and both come back when nothing holds the game any more. A cover ends when its handle is
 * disposed or its layer is destroyed, and a paused window counts as one more reason to stay
 * paused. Make opens a scene with one probe whose journal the tests read.
 */
using Sumora.Platform.Headless;

namespace Sumora.Platform.Tests.Core;

public class GameCoverTests
{
    private static (HeadlessDriver, Probe, List<string>) Make()
    {
        var d = new HeadlessDriver { Delta = 0.1f };
        var journal = new List<string>();
        Probe p = null!;
        // The probe is made inside the scene builder, so it is handed out through a captured
        // variable that is set once Open has run.
        d.Engine.RegisterScene("S", e => p = e.CreateObject("p").AddComponent(new Probe { Journal = journal }));
        d.Open("S");
        d.Step();
        return (d, p, journal);
    }

    private static List<string> PauseEvents(List<string> journal) => journal.Where(j => j is "Pause" or "Resume").ToList();

    [Fact]
    public void A_covered_game_hears_the_pause_and_its_time_stands_still_until_the_cover_goes()
    {
        var (d, probe, journal) = Make();
        using var _ = d;
        probe.Invoke(nameof(Probe.Ping), 0.3f);
        var before = d.Engine.Time.Time;

        var cover = d.Engine.CoverGame();
        Assert.Equal(["Pause"], PauseEvents(journal));
        // The step is already zero when CoverGame returns, before another frame runs.
        Assert.Equal(0f, d.Engine.Time.DeltaTime);
        // Twenty frames of 0.1 s are 2 s of real time, far past the 0.3 s after which Ping was
        // due, yet it must not run.
        d.Step(20);
        Assert.Equal(before, d.Engine.Time.Time);
        Assert.Equal(0.1f, d.Engine.Time.UnscaledDeltaTime, 4);
        Assert.DoesNotContain("Ping", journal);
        Assert.True(d.Engine.GameCovered);

        cover.Dispose();
        Assert.Equal(["Pause", "Resume"], PauseEvents(journal));
        // Four frames give 0.4 s of game time, so the call comes due only now.
        d.Step(4);
        Assert.Equal(before + 0.4, d.Engine.Time.Time, 4);
        Assert.Contains("Ping", journal);
        Assert.Equal(1f, d.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_cover_whose_layer_is_destroyed_lapses_by_itself()
    {
        var (d, _, journal) = Make();
        using var __ = d;
        var layer = d.Engine.CreateObject("ad");
        // The handle is not kept, so only the end of the layer can lift this cover.
        d.Engine.CoverGame(layer);
        d.Step(3);
        d.Engine.Destroy(layer);
        d.Step(2);
        Assert.False(d.Engine.GameCovered);
        Assert.Equal(["Pause", "Resume"], PauseEvents(journal));
        Assert.True(d.Engine.Time.DeltaTime > 0);
    }

    [Fact]
    public void The_game_comes_back_only_when_no_cover_is_left_and_the_window_is_back()
    {
        var (d, _, journal) = Make();
        using var __ = d;
        var first = d.Engine.CoverGame();
        var second = d.Engine.CoverGame();
        d.Input.Paused = true;
        d.Step();
        first.Dispose();
        d.Step();
        second.Dispose();
        d.Step();
        Assert.Equal(["Pause"], PauseEvents(journal));
        d.Input.Paused = false;
        d.Step();
        Assert.Equal(["Pause", "Resume"], PauseEvents(journal));
        // Disposing a cover a second time does nothing, so no second Resume is heard.
        second.Dispose();
        Assert.Equal(["Pause", "Resume"], PauseEvents(journal));
    }
}
