/*
 * Checks how overlapping trigger areas and pointer input reach components, and how the camera maps
 * the window to the canvas. Probe components on the objects write what they receive into one list
 * per object. Tests move objects or the pointer between steps, then filter the lists for trigger
 * or pointer entries, since the same lists also hold updates and other callbacks.
 */
using System.Numerics;
using Sumora.Platform.Headless;
using Sumora.Platform.Physics;

namespace Sumora.Platform.Tests.Core;

public class TriggerAndPointerTests
{
    [Fact]
    public void Overlaps_report_begin_every_step_and_end_to_both_objects()
    {
        using var d = new HeadlessDriver();
        var tileLog = new List<string>();
        var slotLog = new List<string>();
        GameObject tile = null!, slot = null!;
        d.Engine.RegisterScene("S", e =>
        {
            slot = e.CreateObject("slot"); slot.Tag = "numSlot";
            slot.Transform.Centered(200, 200);
            slot.AddComponent<TriggerArea>();
            slot.AddComponent(new Probe { Journal = slotLog });
            tile = e.CreateObject("tile"); tile.Tag = "number";
            // Measured from the centre, the tile spans -575 to -425 and the slot -100 to 100, so
            // they start apart.
            tile.Transform.Centered(150, 150, x: -500);
            tile.AddComponent<TriggerArea>();
            tile.AddComponent(new Probe { Journal = tileLog });
        });
        d.Open("S");
        d.Step();
        Assert.DoesNotContain(tileLog, j => j.StartsWith("Enter"));

        // The tile now spans -25 to 125 and overlaps the slot. The step that begins the overlap
        // reports Enter and also the first Stay, so three steps give one Enter and three Stays.
        tile.Transform.AnchoredPosition = new Vector2(50, 0);
        d.Step(3);
        Assert.Equal(new[] { "Enter:slot", "Stay:slot", "Stay:slot", "Stay:slot" }, tileLog.Where(j => j.Contains(':')));
        Assert.Equal(new[] { "Enter:tile", "Stay:tile", "Stay:tile", "Stay:tile" }, slotLog.Where(j => j.Contains(':')));

        tile.Transform.AnchoredPosition = new Vector2(-500, 0);
        d.Step(2);
        // Two steps run after the tile leaves. Exit being last shows that no Stay follows it, and
        // the next line that it is reported only once.
        Assert.Equal("Exit:slot", tileLog.Where(j => j.Contains(':')).Last());
        Assert.Single(slotLog, j => j == "Exit:tile");
    }

    [Fact]
    public void A_destroyed_area_ends_its_overlaps()
    {
        using var d = new HeadlessDriver();
        var slotLog = new List<string>();
        GameObject tile = null!;
        d.Engine.RegisterScene("S", e =>
        {
            var slot = e.CreateObject("slot"); slot.Transform.Centered(200, 200);
            slot.AddComponent<TriggerArea>();
            slot.AddComponent(new Probe { Journal = slotLog });
            tile = e.CreateObject("tile"); tile.Transform.Centered(100, 100);
            tile.AddComponent<TriggerArea>();
        });
        d.Open("S");
        d.Step();
        d.Engine.Destroy(tile);
        // The tile lies inside the slot and never moves away, so only its destruction can end the
        // overlap. The slot must still learn the name of the area that is gone.
        d.Step(2);
        Assert.Equal("Exit:tile", slotLog.Last(j => j.Contains(':')));
    }

    [Fact]
    public void Press_goes_to_the_topmost_handler_and_drag_and_lift_follow_the_pressed_object()
    {
        using var d = new HeadlessDriver();
        var below = new List<string>();
        var above = new List<string>();
        GameObject top = null!;
        d.Engine.RegisterScene("S", e =>
        {
            var under = e.CreateObject("under"); under.Transform.Centered(600, 600);
            under.AddComponent(new Probe { Journal = below });
            // Both objects are centred, so the press point lies over both. The one created later
            // is on top and takes the press alone.
            top = e.CreateObject("top"); top.Transform.Centered(200, 200);
            top.AddComponent(new Probe { Journal = above });
        });
        d.Open("S");
        // Kept from before the drag, because the probe moves its object along with the pointer.
        var centre = top.Transform.WorldRect.Center;
        d.Press(centre);
        d.DragTo(centre + new Vector2(400, 300), frames: 3);
        Assert.Equal(centre + new Vector2(400, 300), top.Transform.Position);
        d.Release();
        // One Drag for each of the three frames, then Up without a Click. The filter leaves out
        // life cycle entries such as Update.
        Assert.Equal(new[] { "Down", "Drag", "Drag", "Drag", "Up" }, above.Where(j => j is "Down" or "Drag" or "Up" or "Click"));
        Assert.DoesNotContain(below, j => j is "Down" or "Drag" or "Up");

        // A press that became a drag is no click; a plain press and lift is.
        d.Click(top);
        Assert.Equal("Click", above.Last(j => j is "Down" or "Up" or "Click"));

        // Pressed on the object, lifted elsewhere: no click.
        var lower = new Vector2(540, 1700);
        d.Press(top);
        d.MovePointer(lower);
        d.Step();
        d.Release();
        Assert.Equal("Up", above.Last(j => j is "Down" or "Up" or "Click"));
    }

    public enum Where { Top, Under }

    /// <summary>Presses and lifts that all reach the engine between two frames, as a quick touchpad tap or a slow frame brings them.</summary>
    public static TheoryData<(bool Down, Where At)[], string[], string[]> QuickPresses => new()
    {
        { [(true, Where.Top), (false, Where.Top)], ["Down", "Up", "Click"], [] },
        { [(true, Where.Top), (false, Where.Top), (true, Where.Top), (false, Where.Top)], ["Down", "Up", "Click", "Down", "Up", "Click"], [] },
        { [(true, Where.Top), (false, Where.Under)], ["Down", "Up"], [] },
        { [(true, Where.Top), (false, Where.Top), (true, Where.Under)], ["Down", "Up", "Click"], ["Down"] },
    };

    /// <summary>
    /// The rows list the changes, then what each object must receive. A lift goes to the object
    /// that was pressed, so pressing the top one and lifting over the other gives "Up" on top, no
    /// click, and nothing below.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuickPresses))]
    public void Presses_and_lifts_within_one_frame_each_count_in_order_at_their_own_place((bool Down, Where At)[] changes, string[] onTop, string[] onUnder)
    {
        using var d = new HeadlessDriver();
        var below = new List<string>();
        var above = new List<string>();
        GameObject top = null!, under = null!;
        d.Engine.RegisterScene("S", e =>
        {
            // Offset by 600, this object spans 450 to 750 below the centre and the top one only
            // -100 to 100, so each point hits exactly one of them.
            under = e.CreateObject("under"); under.Transform.Centered(300, 300, y: 600);
            under.AddComponent(new Probe { Journal = below });
            top = e.CreateObject("top"); top.Transform.Centered(200, 200);
            top.AddComponent(new Probe { Journal = above });
        });
        d.Open("S");
        d.Step();
        // All changes are queued before any frame runs. The positions are converted because the
        // queue takes window coordinates, while the objects are laid out on the canvas.
        foreach (var (down, at) in changes)
            d.Input.QueueChange(down, d.Engine.Camera.WorldToScreen((at == Where.Top ? top : under).Transform.WorldRect.Center));
        // The first step has to work through the whole queue. The second shows that nothing is
        // reported twice, and that a press still held without moving gives no Drag.
        d.Step();
        d.Step();
        static IEnumerable<string> Pointer(List<string> journal) => journal.Where(j => j is "Down" or "Drag" or "Up" or "Click");
        Assert.Equal(onTop, Pointer(above));
        Assert.Equal(onUnder, Pointer(below));
    }

    [Fact]
    public void Camera_maps_a_letterboxed_window_to_the_canvas()
    {
        using var d = new HeadlessDriver(windowSize: new Vector2(1280, 720));
        var cam = d.Engine.Camera;
        // The height sets the scale: 720 / 1920 = 0.375. The canvas is then 1080 * 0.375 = 405
        // wide, which leaves bars of (1280 - 405) / 2 = 437.5 on both sides.
        Assert.Equal(720f / 1920f, cam.Scale, 5);
        var leftBar = (1280 - 1080 * cam.Scale) / 2;
        Assert.Equal(new Vector2(0, 0), cam.ScreenToWorld(new Vector2(leftBar, 0)));
        Assert.Equal(new Vector2(1080, 1920), cam.ScreenToWorld(new Vector2(1280 - leftBar, 720)));
        var p = new Vector2(333, 444);
        // Converting there and back may round, so the distance is compared with a small tolerance.
        Assert.True(Vector2.Distance(p, cam.ScreenToWorld(cam.WorldToScreen(p))) < 1e-3);
    }
}
