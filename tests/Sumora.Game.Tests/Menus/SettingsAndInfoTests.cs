/*
 * Checks the settings and info scenes and, in a run, the pause panel and the hint, through clicks,
 * drags and keys in a GameHarness. Results are read from where they must last: the save file, the
 * preferences, or the addresses the headless app was asked to open. A restart is played by a
 * second harness over the same preferences, with the save file carried over by hand.
 */
using Sumora.Game.Menus;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform.Headless;
using Sumora.Platform.Input;
using Sumora.Platform.Ui;

namespace Sumora.Game.Tests.Menus;

public class SettingsAndInfoTests
{
    /// <summary>
    /// The switches are kept in two places: music and effects in the save file, the hint in the
    /// preferences. Both have to be carried to the second harness for the restart to be a fair one.
    /// </summary>
    [Fact]
    public void The_switches_reach_the_save_file_and_survive_a_restart()
    {
        var prefs = new MemoryPreferences();
        byte[] saved;
        using (var h = new GameHarness(preferences: prefs))
        {
            var menu = h.OpenSettings();
            Assert.True(menu.musicToggle!.IsOn && menu.effectsToggle!.IsOn);
            Assert.False(menu.showHintToggle!.IsOn);
            h.Click("Music switch");
            h.Click("Effects switch");
            h.Click("Hint switch");
            Assert.False(GameController.playMusic);
            Assert.False(GameController.useEffects);
            h.Click("Back button");
            h.WaitForHome();
            var record = SaveSystem.LoadPlayer(h.Engine);
            Assert.False(record.playMusic);
            Assert.False(record.useEffects);
            // Read while the first harness is still alive, because the save file belongs to its
            // engine.
            saved = File.ReadAllBytes(SaveSystem.FilePath(h.Engine));
        }

        using var again = new GameHarness(preferences: prefs);
        // Has to happen before OpenSettings, so that the switches are set from the saved record
        // and not from the defaults.
        File.WriteAllBytes(SaveSystem.FilePath(again.Engine), saved);
        var next = again.OpenSettings();
        Assert.False(next.musicToggle!.IsOn);
        Assert.False(next.effectsToggle!.IsOn);
        Assert.True(next.showHintToggle!.IsOn);
        Assert.Equal(1, prefs.GetInt(SettingsMenu.ShowHintKey));
    }

    [Fact]
    public void Rating_stores_today_clears_the_prompt_answers_and_opens_the_store_page()
    {
        using var h = new GameHarness();
        // The values are arbitrary; only the presence of the two keys matters, as rating must
        // remove both.
        h.Preferences.SetString(GameController.rateGivenClickedKey, "x");
        h.Preferences.SetString(GameController.maybeLaterClickedKey, "y");
        h.OpenSettings();
        h.Click("Rate button");
        Assert.Equal(PrefDates.Today, PrefDates.Read(h.Preferences, GameController.rateBtnClickedKey, h.Engine.LoggerFor(GetType())));
        Assert.False(h.Preferences.HasKey(GameController.rateGivenClickedKey));
        Assert.False(h.Preferences.HasKey(GameController.maybeLaterClickedKey));
        Assert.Equal(["market://details?id=app.sumora.test"], h.Driver.App.OpenedUrls);
    }

    [Theory]
    [InlineData("Settings", Key.Escape)]
    [InlineData("Settings", Key.Enter)]
    [InlineData("Info", Key.Escape)]
    [InlineData("Info", Key.Enter)]
    public void The_keyboard_leaves_settings_and_info_for_the_menu(string scene, Key key)
    {
        using var h = new GameHarness();
        h.OpenHome();
        // Closes the gift panel first, so that the key pressed later is answered by the opened
        // scene alone.
        h.PressKey(Key.Escape);
        h.Click(scene + " button");
        h.WaitForScene(scene);
        h.PressKey(key);
        h.WaitForHome();
    }

    [Fact]
    public void Info_opens_both_credits_links_and_goes_back_by_the_mouse()
    {
        using var h = new GameHarness();
        h.OpenHome();
        h.PressKey(Key.Escape);
        h.Click("Info button");
        h.WaitForScene("Info");
        h.Click("Sound credits link");
        h.Click("Picture credits link");
        Assert.Equal([GameSettings.Defaults[InfoMenu.SoundCreditsSetting], GameSettings.Defaults[InfoMenu.ImageCreditsSetting]], h.Driver.App.OpenedUrls);
        h.Click("Back button");
        h.WaitForHome();
    }

    [Fact]
    public void Esc_in_a_run_pauses_it_and_the_pause_panel_goes_back_to_the_menu()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.SignsMode, practice: true, level: 2);
        h.WaitForQuestion(gp);
        h.PressKey(Key.Escape);
        // Escape in a run opens the pause panel and stays in the scene; only the panel's own
        // button leaves it.
        Assert.Equal("Gameplay", h.Engine.ActiveSceneName);
        Assert.True(h.Driver.Find("Pause panel").ActiveSelf);
        h.Click("Pause menu");
        h.WaitForHome();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_filled_expression_shows_its_value_and_mark_for_a_moment_and_the_hint_keeps_it_while_switched_on(bool on)
    {
        using var h = new GameHarness();
        if (on) h.Preferences.SetInt(SettingsMenu.ShowHintKey, 1);
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 1);
        h.WaitForQuestion(gp);
        var hint = h.Engine.FindAll<HintDisplay>().Single().label!;
        Assert.False(hint.GameObject.ActiveSelf);

        // Fill every slot with the same tiles in an order that misses the target, when one exists.
        var slots = Gameplay.slots.ToList();
        // Copies of the static lists, since dragging tiles into slots may change the lists while
        // the loop runs.
        var table = Gameplay.numsOnTable.ToList();
        var filled = 0;
        foreach (var tile in table)
        {
            if (filled == slots.Count) break;
            h.Drag(tile, slots[filled]);
            h.Driver.Step();
            // The tiles go in as they lie on the table, and that order may happen to hit the
            // target. There is then no wrong attempt to look at, so the test ends early and
            // passes.
            if (gp.justAnswered) return;
            filled++;
        }
        h.Driver.Step();
        Assert.True(Gameplay.allSlotsFilled);
        var values = slots.Select(s => s.GetComponent<SlotScript>()!.numberVal).ToList();
        // Builds the value from the tiles now in the slots, with an empty operator array because
        // this is a numbers run, and so works out the expected text independently of the label.
        var value = ExpressionHint.ValueOf(AttemptCheck.NumbersAttempt(1, Gameplay.currentCode, values.ToArray(), new char[AttemptCheck.MaxLength]));
        Assert.True(hint.GameObject.ActiveSelf, "A wrong attempt was not marked.");
        Assert.Equal(ExpressionHint.Missed(value, Gameplay.currentTarget), hint.Text);
        Assert.Matches(@"^= (-?\d+|\?) \u2260 -?\d+$", hint.Text);
        var shake = gp.expContainer!.GetComponent<Sumora.Platform.Animation.Animator>()!;
        Assert.True(shake.IsPlaying, "The row did not shake.");

        // Just past the time of the mark. With the hint switched off the text is gone again;
        // switched on, it stays as the running hint. The shake ends in both cases.
        h.Driver.StepSeconds(HintDisplay.WrongSeconds + 0.2);
        Assert.Equal(on, hint.GameObject.ActiveSelf);
        Assert.False(shake.IsPlaying, "The row shook on.");
    }
}
