/*
 * Checks when a press is dropped because a control has just vanished under the pointer, so that
 * the press does not hit what lay behind. Make puts a small card over a full-screen button that
 * counts clicks. Each case hides the card by a timed call or by the Escape key, waits, presses and
 * lifts, and then reads the count.
 */
using System.Numerics;
using Sumora.Platform.Headless;
using Sumora.Platform.Input;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Tests.Core;

public class PressGuardTests
{
    /// <summary>Hides its object from a timed call, as a prompt that closes itself does.</summary>
    private sealed class Closer : Component
    {
        public void Close() => GameObject.SetActive(false);
        protected internal override void Update()
        {
            if (Engine.WasKeyPressed(Key.Escape, this)) Close();
        }
    }

    // A full-screen button behind, and a small card over its middle that may hold a button of its own.
    private static (HeadlessDriver, Closer, Func<int>) Make(bool cardHoldsButton)
    {
        var d = new HeadlessDriver();
        var clicks = 0;
        Closer closer = null!;
        d.Engine.RegisterScene("S", e =>
        {
            var behind = e.CreateObject("behind");
            behind.Transform.Stretch();
            behind.AddComponent<Image>().RaycastTarget = true;
            behind.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            var card = e.CreateObject("card");
            card.Transform.Centered(400, 300);
            // Sorts the card above the full-screen button, so a press on its middle cannot reach
            // that button while the card is shown.
            card.SortOrder = 10;
            card.AddComponent<Panel>();
            // Without a button the card is no control, and its going away must not hold back any
            // press.
            if (cardHoldsButton) card.AddComponent<Button>();
            closer = card.AddComponent<Closer>();
        });
        d.Open("S");
        d.Step();
        // The count is returned as a function because clicks is a captured local that changes
        // later; a plain int would stay at 0.
        return (d, closer, () => clicks);
    }

    /// <summary>
    /// The rows differ from the first, dropped one in place, delay, card button or cause. A press
    /// 0.1 seconds after the card went is dropped and one after 0.35 seconds counts, so the guard
    /// ends somewhere between. Hiding by key sets up no guard at all.
    /// </summary>
    [Theory]
    [InlineData("timer", true, 0.1, true, false)]
    [InlineData("timer", true, 0.1, false, true)]
    [InlineData("timer", true, 0.35, true, true)]
    [InlineData("timer", false, 0.0, true, true)]
    [InlineData("key", true, 0.0, true, true)]
    public void A_press_just_after_a_control_went_by_itself_where_it_was_is_dropped(
        string hiddenBy, bool cardHoldsButton, double pressAfter, bool atTheCard, bool reachesBehind)
    {
        var (d, closer, clicks) = Make(cardHoldsButton);
        using var _ = d;
        // Read while the card is still shown, as the press is aimed at the place where it was.
        var card = closer.GameObject.Transform.WorldRect;
        if (hiddenBy == "timer")
        {
            closer.Invoke(nameof(Closer.Close), 0.2f);
            Assert.True(d.StepUntil(() => !closer.GameObject.ActiveSelf, 30));
        }
        else
        {
            d.Input.PressKey(Key.Escape);
            d.Step();
            Assert.False(closer.GameObject.ActiveSelf);
        }
        if (pressAfter > 0) d.StepSeconds(pressAfter);
        // The second point lies 100 units past the card's lower edge, still over the full-screen
        // button.
        d.Press(atTheCard ? card.Center : new Vector2(card.Center.X, card.Bottom + 100));
        d.Release();
        Assert.Equal(reachesBehind ? 1 : 0, clicks());
    }
}
