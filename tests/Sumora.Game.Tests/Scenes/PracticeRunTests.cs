/*
 * Plays practice runs from the start through the harness: ten solved questions, tiles dropped in
 * and beside slots, questions lost to the clock, and the countdown behind the welcome pop-up.
 * StartRun gives the Gameplay to watch, and WaitForQuestion has to come before a test touches
 * slots or tiles. After that a test acts, steps frames until a flag changes, and reads the outcome
 * from the run's fields and from the static members of Gameplay and GameController.
 */
using Sumora.Game.Economy;
using Sumora.Game.Play;
using Sumora.Game.State;

namespace Sumora.Game.Tests.Scenes;

public class PracticeRunTests
{
    [Fact]
    public void A_practice_run_of_ten_questions_played_through_the_pointer()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 3);
        h.WaitForQuestion(gp);
        Assert.Equal(3, Gameplay.currentLevel);
        Assert.Equal(20f, Gameplay.levelTime);

        // The test keeps its own sums, so the totals of the game are checked against figures
        // gathered question by question.
        float expectedTime = 0;
        int expectedScore = 0;
        for (int q = 0; q < 10; q++)
        {
            h.WaitForQuestion(gp);
            var before = Gameplay.correctOutOf10;
            h.Solve();
            // Read before the frames that lead to justAnswered, so the game's clock may run
            // slightly further than this. With 17.5 of 20 seconds left, 2.5 is added. The 0.2
            // seconds allowed below cover that lag over ten questions.
            var left = gp.timeRemaining;
            Assert.True(h.Driver.StepUntil(() => gp.justAnswered, 10), $"Question {q + 1} was not accepted.");
            expectedTime += Gameplay.levelTime - left;
            expectedScore += gp.ansPoints;
            Assert.Equal(before + 1, Gameplay.correctOutOf10);
            // Without this wait, justAnswered would still be true in the next round and its
            // question would seem accepted at once.
            Assert.True(h.Driver.StepUntil(() => !gp.justAnswered, 200), "The answer animation did not end.");
        }
        Assert.True(gp.gameOverMenu!.ActiveSelf);
        Assert.Equal(10, Gameplay.correctOutOf10);
        Assert.Equal(expectedScore, GameController.practiceScore);
        Assert.InRange(Gameplay.totalAnswerTime, expectedTime - 0.2f, expectedTime + 0.2f);
        Assert.Equal(0, Gameplay.coinsEarned);
        // Covers the log of the whole run, as a line with this text would not by itself fail the
        // checks above.
        Assert.DoesNotContain(h.Logs.Lines, l => l.Message.Contains("failed in"));
    }

    [Fact]
    public void A_tile_dropped_on_a_filled_slot_takes_it_and_one_dropped_between_slots_goes_back()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 3);
        h.WaitForQuestion(gp);
        var table = h.Engine.Find(NumberScript.NumbersTableName)!;
        var slot0 = Gameplay.slots[0];
        var first = table.GetChild(0);
        var second = table.GetChild(1);

        h.Drag(first, slot0);
        h.Driver.Step();
        Assert.Same(slot0, first.Parent);
        Assert.Contains(slot0, Gameplay.filledSlots);

        h.Drag(second, slot0);
        h.Driver.Step();
        Assert.Same(slot0, second.Parent);
        Assert.Single(slot0.Children);
        Assert.Same(table, first.Parent);

        // Between the first two slots is no slot: the tile goes back to its place on the table.
        var third = table.Children.First(c => c != first);
        var a = Gameplay.slots[0].Transform.WorldRect;
        var b = Gameplay.slots[1].Transform.WorldRect;
        // The x is the middle of the gap: edges at 300 and 340 give 320. The y is 120 above the
        // slots, since y grows downwards.
        h.DragTo(third, new System.Numerics.Vector2((a.Right + b.Left) / 2, a.Top - 120));
        h.Driver.Step();
        Assert.Same(table, third.Parent);
        // It takes the index it had among the table's children when it was laid out.
        Assert.Equal(third.GetComponent<NumberScript>()!.childIndex, third.SiblingIndex);

        // A tile dragged out of its slot keeps the slot filled until it is dropped.
        h.Driver.Press(second);
        // Press, move and release are separate here, so that the slot can be checked while the
        // tile is still held.
        h.Driver.DragTo(table.Transform.WorldRect.Center, 4);
        Assert.Same(slot0, second.Parent);
        Assert.Contains(slot0, Gameplay.filledSlots);
        h.Driver.Release();
        h.Driver.Step(2);
        Assert.Same(table, second.Parent);
        Assert.DoesNotContain(slot0, Gameplay.filledSlots);
    }

    [Theory]
    [InlineData(GameController.NumbersMode)]
    [InlineData(GameController.SignsMode)]
    public void A_time_up_in_practice_uses_one_of_the_ten_questions(string mode)
    {
        using var h = new GameHarness();
        var gp = h.StartRun(mode, practice: true, level: 2);
        h.WaitForQuestion(gp);
        var timeUp = gp.ansIncorrect!;
        // At most 12 seconds at 60 frames a second, which has to cover the full question time of
        // this level.
        Assert.True(h.Driver.StepUntil(() => timeUp.ActiveSelf, 60 * 12));
        Assert.Empty(gp.expItems);
        Assert.True(h.Driver.StepUntil(() => !timeUp.ActiveSelf, 200));
        Assert.Equal(9, gp.practiceQsRemaining);
        Assert.False(gp.gameOverMenu!.ActiveSelf);
        // A loaded ad is ready, but a practice run is never offered a continue.
        Assert.True(VideoAdScript.videoAdLoaded);
        Assert.False(gp.continuePrompt!.ActiveSelf);
        h.WaitForQuestion(gp);
        // The lost question lowers the number remaining but doesn't count as a correct one.
        Assert.Equal(0, Gameplay.correctOutOf10);
    }

    [Fact]
    public void The_welcome_pop_up_holds_the_countdown_until_it_is_closed()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.SignsMode, practice: true, level: 1, welcomeSeen: false);
        Assert.True(gp.welcomePopUp!.ActiveSelf);
        h.Driver.StepSeconds(5);
        // Five seconds would have used up the 3-second countdown, so an unchanged 3 shows that it
        // never began.
        Assert.Equal(3f, gp.timeToStart);
        Assert.Empty(Gameplay.slots);

        h.Driver.Click(h.Engine.Find("Start button")!);
        Assert.False(gp.welcomePopUp.ActiveSelf);
        Assert.Equal(1, h.Preferences.GetInt(GameController.welcomePopupKey));
        var shown = new List<string>();
        for (int i = 0; i < 200 && Gameplay.slots.Count == 0; i++)
        {
            h.Driver.Step();
            var t = gp.countdownToStart!;
            // A text is added only when it differs from the last one, so 3, 3, 3, 2 over four
            // frames is kept as 3, 2. The 200 frames of the loop leave room for the 3 seconds,
            // which are 180 frames at 60 a second.
            if (t.GameObject.ActiveSelf && (shown.Count == 0 || shown[^1] != t.Text)) shown.Add(t.Text);
        }
        Assert.Equal(new[] { "3", "2", "1", "0" }, shown);
        h.WaitForQuestion(gp);
        Assert.Equal(7f, Gameplay.levelTime);
    }
}
