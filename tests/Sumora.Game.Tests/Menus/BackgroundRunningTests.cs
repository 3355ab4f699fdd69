/*
 * Checks the object held in BackgroundRunning.BGRunning: one instance and its music outlive scene
 * changes, the music gives way to a run and to the settings switch, and its internet probe reports
 * true for a 200 alone. BGRunning is static and is read after Home has been opened. The probe
 * tests go through Probe, which runs the routine on the MainMenu and collects its answers in a
 * list.
 */
using Sumora.Game.Menus;
using Sumora.Game.State;
using Sumora.Platform.Tests.Net;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform.Input;

namespace Sumora.Game.Tests.Menus;

public class BackgroundRunningTests
{
    [Fact]
    public void One_keeper_lives_across_scenes_and_every_created_copy_starts_the_ad_client()
    {
        var ads = new CountingAdNetwork();
        using var h = new GameHarness(ads: ads);
        h.OpenHome();
        var first = BackgroundRunning.BGRunning!;
        Assert.True(first.music!.IsPlaying);
        Assert.Equal(1, ads.Initializations);
        var startedAt = first.music.Elapsed;

        h.PressKey(Key.Escape);
        h.Click("Settings button");
        h.WaitForScene("Settings");
        h.Driver.Step();
        Assert.Same(first, BackgroundRunning.BGRunning);
        Assert.Single(h.Engine.FindAll<BackgroundRunning>());
        // The count rises from 1 to 2 because the Settings scene creates a second copy that starts
        // the ad client, although only the first keeper is left to be found.
        Assert.Equal(2, ads.Initializations);
        Assert.True(first.music.IsPlaying);
        Assert.True(first.music.Elapsed > startedAt, "The music started again in the next scene.");
    }

    [Fact]
    public void The_music_stops_within_a_frame_of_a_run_and_starts_again_from_its_beginning_on_the_menu()
    {
        using var h = new GameHarness();
        h.Preferences.SetInt(GameController.welcomePopupKey, 1);
        // Three coins are exactly the price of one ranked run, so the click below can start it.
        GameController.numCoins = 3;
        SaveSystem.SavePlayer(h.Engine);
        h.OpenHome();
        var keeper = BackgroundRunning.BGRunning!;
        h.PressKey(Key.Escape);
        h.Click("Missing Numbers button");
        // StepUntil stops on the first frame in which Gameplay is active. The music may still play
        // there, and the single step that follows is the one that must silence it.
        Assert.True(h.Driver.StepUntil(() => h.Engine.ActiveSceneName == "Gameplay", 120));
        Assert.True(keeper.music!.IsPlaying, "The music stopped before the run's scene was there.");
        h.Driver.Step();
        Assert.False(keeper.music.IsPlaying);
        var runMusic = h.Engine.FindAll<Sumora.Game.Play.Gameplay>().Single().GetComponent<Sumora.Platform.Audio.AudioSource>()!;
        Assert.True(runMusic.IsPlaying);

        h.WaitForScene("Gameplay");
        Assert.False(keeper.music.IsPlaying);
        h.PressKey(Key.Escape);
        h.Click("Pause menu");
        h.WaitForHome();
        Assert.True(keeper.music.IsPlaying);
        Assert.True(keeper.music.Elapsed < 1, "The music did not start from its beginning.");
    }

    [Fact]
    public void The_music_follows_the_settings_switch_within_a_frame()
    {
        using var h = new GameHarness();
        h.OpenHome();
        var music = BackgroundRunning.BGRunning!.music!;
        h.PressKey(Key.Escape);
        h.Click("Settings button");
        h.WaitForScene("Settings");
        var toggle = h.Driver.Find("Music switch");

        // The switch acts on release, not on press: while it is held down the music must keep
        // playing.
        h.Driver.Press(toggle);
        Assert.True(music.IsPlaying);
        h.Driver.Release();
        Assert.False(GameController.playMusic);
        Assert.False(music.IsPlaying);

        h.Driver.Click(toggle);
        Assert.True(GameController.playMusic);
        Assert.True(music.IsPlaying);
    }

    /// <summary>
    /// Success codes other than 200 count as false too, hence the 204. The 302 sends the probe on
    /// to /gone, which the server answers with 404, so its false comes from the end of the
    /// redirect.
    /// </summary>
    public static TheoryData<string, bool> ProbeAnswers => new()
    {
        { "/ok", true },
        { "/no-content", false },
        { "/moved", false },
        { "/broken", false },
    };

    [Theory]
    [MemberData(nameof(ProbeAnswers))]
    public void The_probe_is_true_exactly_on_200(string path, bool expected)
    {
        using var h = new GameHarness();
        using var server = new LoopbackServer(r => r.Target switch
        {
            "/ok" => new ServerReply(200, "OK", []),
            "/no-content" => new ServerReply(204, "No Content", []),
            "/moved" => new ServerReply(302, "Found", [], Headers: new Dictionary<string, string> { ["Location"] = "/gone" }),
            "/broken" => new ServerReply(500, "Error", []),
            _ => new ServerReply(404, "Not Found", []),
        });
        h.Engine.Settings.Set(BackgroundRunning.ProbeUrlSetting, server.Url(path));
        var answers = Probe(h);
        Assert.True(h.PumpUntil(() => answers.Count > 0));
        // The condition never holds, so this just pumps for another 0.2 s. A second answer would
        // arrive here and break the one-element comparison below.
        h.PumpUntil(() => false, 0.2);
        Assert.Equal([expected], answers);
        Assert.Equal("HEAD", server.Received.First().Method);
        if (path == "/moved") Assert.Contains(server.Received, r => r.Target == "/gone");
    }

    [Fact]
    public void A_probe_without_an_answer_is_false_after_its_time_out()
    {
        using var h = new GameHarness();
        using var server = new LoopbackServer(_ => ServerReply.Hang);
        h.Engine.Settings.Set(BackgroundRunning.ProbeUrlSetting, server.Url("/probe"));
        h.OpenHome();
        // The time-out is shortened on the live keeper before the probe starts. At 0.15 s, half of
        // it, there must be no answer yet.
        BackgroundRunning.BGRunning!.probeTimeout = TimeSpan.FromMilliseconds(300);
        var answers = Probe(h);
        h.PumpUntil(() => false, 0.15);
        Assert.Empty(answers);
        Assert.True(h.PumpUntil(() => answers.Count > 0, 5));
        Assert.Equal([false], answers);
    }

    [Fact]
    public void A_probe_that_cannot_connect_is_false()
    {
        using var h = new GameHarness();
        var answers = Probe(h);
        Assert.True(h.PumpUntil(() => answers.Count > 0));
        Assert.Equal([false], answers);
    }

    [Fact]
    public void The_probe_ends_with_the_object_that_runs_it()
    {
        using var h = new GameHarness();
        using var server = new LoopbackServer(async _ => { await Task.Delay(200); return new ServerReply(200, "OK", []); });
        h.Engine.Settings.Set(BackgroundRunning.ProbeUrlSetting, server.Url("/probe"));
        h.OpenHome();
        var answers = new List<bool>();
        var menu = h.Engine.FindAll<MainMenu>().Single();
        menu.StartRoutine(BackgroundRunning.BGRunning!.CheckInternetConnection(answers.Add));
        // The routine belongs to the menu, not to the keeper, so destroying the menu's object must
        // end it. The server replies after 200 ms and the last wait is 500 ms, long enough for a
        // stray answer to show up.
        h.Engine.Destroy(menu.GameObject);
        h.PumpUntil(() => server.Received.Count > 0, 5);
        h.PumpUntil(() => false, 0.5);
        Assert.Empty(answers);
    }

    /// <summary>
    /// Home is opened only if it is not active yet, so a test can open it first and adjust the
    /// keeper. The returned list starts empty and fills while the caller pumps.
    /// </summary>
    private static List<bool> Probe(GameHarness h)
    {
        if (h.Engine.ActiveSceneName != "Home") h.OpenHome();
        var answers = new List<bool>();
        var caller = h.Engine.FindAll<MainMenu>().Single();
        caller.StartRoutine(BackgroundRunning.BGRunning!.CheckInternetConnection(answers.Add));
        return answers;
    }
}
