using System.Numerics;
using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Progress;

/// <summary>
/// A column chart made of the UI toolkit's own pieces (rounded images and labels), so it draws in
/// the game's look through the engine's renderer (a plotting library would draw into a picture of
/// its own, in its own fonts, to be uploaded again whenever a tip moves): a value axis with a few round ticks and light
/// grid lines, one group of columns per category with its label under it, an optional reference
/// line with its label, and a tip that tells a column's value while the pointer is over its place
/// or while the column has the keyboard's focus. Made once when its data are given; a frame then
/// only looks where the pointer is.
/// </summary>
public sealed class ColumnChart : Component, IFocusable
{
    public readonly record struct Column(int Group, double Value, Rgba Colour, string Tip, string? ValueText = null);

    public const float AxisLabelSize = Look.Font.Fine, TipSize = Look.Font.Caption;
    public float LeftMargin = 130, RightMargin = 24, TopMargin = 74, BottomMargin = 62;
    public string EmptyText = "Nothing to show yet";

    private readonly List<(Column Column, RectTransform Place, Image Fill)> _columns = new();
    private GameObject? _tip;
    private Label? _tipText;
    private int _hover = -1, _focus = -1;
    private bool _focused;
    private Vector2 _lastPointer = new(float.NaN);

    public int ColumnCount => _columns.Count;
    /// <summary>The column whose tip shows; -1 when none.</summary>
    public int Shown => _hover >= 0 ? _hover : _focused ? _focus : -1;
    public string? ShownTip => Shown >= 0 ? _columns[Shown].Column.Tip : null;
    public IReadOnlyList<Column> Columns => _columns.Select(c => c.Column).ToList();

    /// <summary>
    /// Lays the chart out: <paramref name="groups"/> labels the categories left to right (an empty
    /// label leaves its place unlabelled), <paramref name="series"/> columns share each group's place,
    /// the axis runs from 0 to at least <paramref name="atLeast"/>, <paramref name="tick"/> writes its
    /// values, and <paramref name="reference"/> draws a line across at a value.
    /// </summary>
    public void Show(IReadOnlyList<string> groups, int series, IReadOnlyList<Column> columns, double atLeast, Func<double, string> tick,
        (double Value, string Label)? reference = null, double? fixedTop = null)
    {
        foreach (var child in GameObject.Children.ToArray()) Engine.Destroy(child);
        _columns.Clear();
        _hover = _focus = -1;
        var e = Engine;
        var size = Transform.Size;
        var plotW = size.X - LeftMargin - RightMargin;
        var plotH = size.Y - TopMargin - BottomMargin;

        var max = Math.Max(atLeast, reference?.Value ?? 0);
        foreach (var c in columns) max = Math.Max(max, c.Value);
        var (top, step) = fixedTop is { } t ? (t, t / 4) : NiceAxis(max);
        var ink = Look.InkSecondary;
        for (var v = 0.0; v <= top + step / 1000; v += step)
        {
            var y = TopMargin + plotH - (float)(v / top) * plotH;
            Kit.Fill(Place(e, "Grid", LeftMargin, y - 1, plotW, 2), v == 0 ? Look.SlotOutline : Look.Track);
            var label = Kit.Text(e, Place(e, "Tick", 0, y - 24, LeftMargin - 14, 48), "Text", tick(v), AxisLabelSize, ink, align: HorizontalAlignment.Right);
            label.Wrap = false;
        }

        if (columns.Count == 0)
            Kit.Text(e, Place(e, "Empty", LeftMargin, TopMargin, plotW, plotH), "Text", EmptyText, Look.Font.Small, ink);
        var slot = groups.Count == 0 ? plotW : plotW / groups.Count;
        var width = Math.Max(4, slot * 0.72f / Math.Max(1, series));
        var gap = slot * 0.28f;
        for (var g = 0; g < groups.Count; g++)
        {
            if (groups[g].Length == 0) continue;
            // Kept within the chart: the label of the first or last group may be wider than its place.
            var at = Math.Clamp(LeftMargin + g * slot + slot / 2 - 90, LeftMargin - 60, size.X - 180);
            var label = Kit.Text(e, Place(e, "Group", at, TopMargin + plotH + 8, 180, BottomMargin - 10), "Text", groups[g], AxisLabelSize, ink);
            label.Wrap = false;
        }
        var perGroup = new int[Math.Max(1, groups.Count)];
        foreach (var c in columns)
        {
            var index = Math.Clamp(c.Group, 0, perGroup.Length - 1);
            var inGroup = perGroup[index]++;
            var h = Math.Max(3, (float)(Math.Min(c.Value, top) / top) * plotH);
            var x = LeftMargin + index * slot + gap / 2 + inGroup * width;
            var bar = Place(e, "Column", x + width * 0.08f, TopMargin + plotH - h, width * 0.84f, h);
            var fill = Kit.Fill(bar, c.Colour, Math.Min(14, width * 0.3f));
            _columns.Add((c, bar.Transform, fill));
            if (c.ValueText != null)
            {
                var value = Kit.Text(e, Place(e, "Value", x - 20, TopMargin + plotH - h - 46, width + 40, 44), "Text", c.ValueText, AxisLabelSize, Look.Ink, bold: true);
                value.Wrap = false;
            }
        }

        if (reference is { } r)
        {
            var y = TopMargin + plotH - (float)(Math.Min(r.Value, top) / top) * plotH;
            Kit.Fill(Place(e, "Reference", LeftMargin, y - 3, plotW, 6), Look.Danger.WithAlpha(0.85f), 3);
            var label = Kit.Text(e, Place(e, "Reference label", LeftMargin, y - 50, plotW, 44), "Text", r.Label, AxisLabelSize, Look.DangerInk, bold: true, align: HorizontalAlignment.Right);
            label.Wrap = false;
        }

        _tip = Place(e, "Tip", 0, 0, 480, 64);
        Kit.Fill(_tip, Look.Ink, 18, shadow: true);
        _tipText = Kit.Text(e, _tip, "Text", "", TipSize, Rgba.White, bold: true);
        _tipText.Wrap = false;
        _tipText.Transform.Stretch(14, 0, 14, 0);
        _tip.SetActive(false);
    }

    /// <summary>Gives the chart the keyboard's focus (its first column when none had it) or takes it away.</summary>
    public void SetFocus(bool focused)
    {
        _focused = focused;
        if (focused && _focus < 0 && _columns.Count > 0) _focus = _columns.Count - 1;
        ShowTip();
    }

    /// <summary>Moves the focus <paramref name="by"/> columns, within the chart.</summary>
    public void MoveFocus(int by)
    {
        if (_columns.Count == 0) return;
        _focus = Math.Clamp((_focus < 0 ? _columns.Count - 1 : _focus) + by, 0, _columns.Count - 1);
        ShowTip();
    }

    // The engine's focus ring stands on the chart as on a control; Left and Right then go from column to column.
    public bool CanFocus => IsActiveAndEnabled;
    /// <summary>A chart has nothing to press: Enter and Space leave it as it is.</summary>
    public void Press() { }
    public float FocusCornerRadius => Theme.TileRadius;
    public void FocusChanged(bool focused) => SetFocus(focused);
    public bool Step(int by) { MoveFocus(by); return true; }

    protected override void Update()
    {
        var pointer = Engine.Input.PointerPosition;
        if (pointer == _lastPointer) return;
        _lastPointer = pointer;
        var world = Engine.Camera.ScreenToWorld(pointer);
        var over = -1;
        var rect = Transform.WorldRect;
        if (rect.Contains(world) && !CoveredAt(world))
        {
            for (var i = 0; i < _columns.Count && over < 0; i++)
            {
                var bar = _columns[i].Place.WorldRect;
                // A column is found over the whole height of the plot, so a short one is as easy to point at.
                if (world.X >= bar.X - 4 && world.X < bar.Right + 4 && world.Y >= rect.Y && world.Y < rect.Bottom) over = i;
            }
        }
        if (over == _hover) return;
        _hover = over;
        ShowTip();
    }

    // Something drawn over the chart (a panel, a notice) has the pointer there; the chart's own
    // pieces and the page it lies on (the scrolling view, the screen behind) do not cover it.
    private bool CoveredAt(Vector2 world)
    {
        var hit = Engine.Pointer.HitTest(world);
        if (hit == null) return false;
        for (var o = hit; o != null; o = o.Parent)
            if (o == GameObject) return false;
        for (var o = GameObject.Parent; o != null; o = o.Parent)
            if (o == hit) return false;
        return true;
    }

    private void ShowTip()
    {
        for (var i = 0; i < _columns.Count; i++)
        {
            var (column, _, fill) = _columns[i];
            var colour = i == Shown ? column.Colour.Darken(0.25f) : column.Colour;
            if (fill.Color != colour) fill.Color = colour;
        }
        if (_tip == null || _tipText == null) return;
        var shown = Shown;
        if (shown < 0) { _tip.SetActive(false); return; }
        var (c, place, _) = _columns[shown];
        _tipText.Text = c.Tip;
        var width = Math.Min(Transform.Size.X - 8, (_tipText.ResolvedFont?.Metrics.MeasureWidth(c.Tip, TipSize) ?? 400) + 44);
        var centre = place.AnchoredPosition.X + place.SizeDelta.X / 2;
        var x = Math.Clamp(centre - width / 2, 4, Transform.Size.X - width - 4);
        var t = _tip.Transform;
        t.SizeDelta = new Vector2(width, 64);
        t.AnchoredPosition = new Vector2(x, 4);
        _tip.SetActive(true);
    }

    private GameObject Place(Engine e, string name, float x, float y, float w, float h) => Anchored.TopLeft(e, GameObject, name, x, y, w, h);

    /// <summary>An axis top of 1, 2, 2.5 or 5 times a power of ten in four steps, at or above <paramref name="max"/>.</summary>
    public static (double Top, double Step) NiceAxis(double max)
    {
        if (!(max > 0) || !double.IsFinite(max)) return (4, 1);
        var rough = max / 4;
        var power = Math.Pow(10, Math.Floor(Math.Log10(rough)));
        foreach (var m in new[] { 1, 2, 2.5, 5, 10 })
            if (m * power >= rough) return (m * power * 4, m * power);
        return (max, max / 4);
    }
}
