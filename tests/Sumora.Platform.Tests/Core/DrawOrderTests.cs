/*
 * Checks that drawing and pointer hits agree on which root object is on top. Each root is a sheet
 * over the full canvas, so every sheet lies under any point and only the order decides which one
 * is hit. The sheets of a test write into the same two lists, which turns the order of draws and
 * pointer events across objects into something to compare.
 */
using Sumora.Platform.Headless;
using Sumora.Platform.Input;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Tests.Core;

public class DrawOrderTests
{
    /// <summary>A full-canvas root that notes when it is drawn and catches the pointer.</summary>
    private sealed class Sheet : Component, IDrawable, IPointerDownHandler, IPointerClickHandler
    {
        public List<string> Drawn = new();
        public List<string> Pointer = new();
        public Action? Clicked;
        public void Draw(IRenderer renderer, float alpha) => Drawn.Add(Name);
        public void OnPointerDown(PointerEvent e) => Pointer.Add($"{Name}.Down");
        /// <summary>
        /// The click is noted before the callback runs, so anything the callback opens writes its
        /// lines after it.
        /// </summary>
        public void OnPointerClick(PointerEvent e) { Pointer.Add($"{Name}.Click"); Clicked?.Invoke(); }
    }

    private static GameObject AddSheet(Engine e, string name, List<string> drawn, List<string> pointer, int sortOrder = 0)
    {
        var go = e.CreateObject(name);
        go.Transform.Stretch();
        go.SortOrder = sortOrder;
        go.AddComponent(new Sheet { Drawn = drawn, Pointer = pointer });
        return go;
    }

    /// <summary>Roots as name:sort order, "kept" for one kept across scenes, in the order they are made.</summary>
    [Theory]
    [InlineData("a:0 b:0 c:0", "a b c")]
    [InlineData("a:5 b:0 c:-1", "c b a")]
    [InlineData("k:0:kept a:0 b:0", "a b k")]
    [InlineData("k:0:kept a:1 b:0", "b k a")]
    [InlineData("a:2 b:1 c:2", "b a c")]
    public void Roots_are_drawn_by_sort_order_then_scene_before_kept_and_hit_from_the_top_without_reordering(string roots, string order)
    {
        using var d = new HeadlessDriver();
        var drawn = new List<string>();
        var pointer = new List<string>();
        var made = new List<GameObject>();
        foreach (var spec in roots.Split(' '))
        {
            var parts = spec.Split(':');
            var go = AddSheet(d.Engine, parts[0], drawn, pointer, int.Parse(parts[1]));
            // A third part in the spec marks the root as kept; at equal sort order such a root
            // comes after the scene's own.
            if (parts.Length > 2) d.Engine.KeepAcrossScenes(go);
            made.Add(go);
        }
        var expected = order.Split(' ');

        d.Step();
        Assert.Equal(expected, drawn);
        // Asked three times because a hit test must not change the order it reads; the next step's
        // draw confirms it.
        for (int i = 0; i < 3; i++) Assert.Equal(expected[^1], d.Engine.Pointer.HitTest(new(540, 960))?.Name);
        drawn.Clear();
        d.Step();
        Assert.Equal(expected, drawn);

        // The one drawn first is raised above all the others: drawn last and hit first from the next frame.
        var lowest = made.Single(g => g.Name == expected[0]);
        // With "a:5 b:0 c:-1" the lowest is c, which gets 6, so the order "c b a" becomes "b a c".
        lowest.SortOrder = made.Max(g => g.SortOrder) + 1;
        drawn.Clear();
        d.Click(lowest);
        // Only the last round of draws is compared, so the check does not depend on how many
        // frames a click takes.
        Assert.Equal([.. expected[1..], expected[0]], drawn.TakeLast(expected.Length));
        Assert.Equal([$"{expected[0]}.Down", $"{expected[0]}.Click"], pointer);
    }

    [Fact]
    public void A_press_that_comes_in_the_same_frame_as_the_click_that_opened_a_panel_meets_the_panel()
    {
        using var d = new HeadlessDriver();
        var drawn = new List<string>();
        var pointer = new List<string>();
        var button = AddSheet(d.Engine, "button", drawn, pointer);
        // The panel does not exist until the click handler runs, in the middle of the frame's
        // input.
        button.GetComponent<Sheet>()!.Clicked = () => AddSheet(d.Engine, "panel", drawn, pointer, sortOrder: 10);
        d.Step();

        // Queued input is in screen coordinates, while the sheets are laid out in world units.
        var at = d.Engine.Camera.WorldToScreen(new(540, 960));
        // Two full clicks at one point in one frame. The first opens the panel, and the second
        // must hit it although it has not been drawn yet.
        foreach (var down in new[] { true, false, true, false }) d.Input.QueueChange(down, at);
        d.Step();

        Assert.Equal(["button.Down", "button.Click", "panel.Down", "panel.Click"], pointer);
        Assert.Equal(["button", "panel"], drawn.TakeLast(2));
    }
}
