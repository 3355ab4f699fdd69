using System.Numerics;

namespace Sumora.Platform.Ui;

/// <summary>
/// Base of the row, column and grid containers. A container places its active children, in
/// child order, only when something it depends on changed: the set or order of its children,
/// a child's size, its own size or settings. It does not touch them in other frames, so a child
/// that is being dragged keeps following the pointer until it is dropped somewhere else.
/// Runs in the layout phase of the frame; <see cref="LayoutNow"/> arranges at once.
/// </summary>
public abstract class LayoutGroup : Component, IFrameSystemMember
{
    private readonly List<RectTransform> _children = new();
    private Padding _padding;
    private HorizontalAlignment _alignX = HorizontalAlignment.Center;
    private VerticalAlignment _alignY = VerticalAlignment.Middle;
    private bool _dirty = true;
    private ulong _signature;

    public bool IsLayout => true;
    /// <summary>How many times the container has arranged its children.</summary>
    public int LayoutPasses { get; private set; }

    public Padding Padding { get => _padding; set => Set(ref _padding, value); }
    public HorizontalAlignment ChildAlignmentX { get => _alignX; set => Set(ref _alignX, value); }
    public VerticalAlignment ChildAlignmentY { get => _alignY; set => Set(ref _alignY, value); }

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }

    /// <summary>Arranges again at the next layout phase.</summary>
    public void MarkDirty() => _dirty = true;

    protected internal override void OnEnable() => _dirty = true;

    /// <summary>Marked to arrange again after this frame's layout phase.</summary>
    public bool NeedsFrame => _dirty && IsActiveAndEnabled;

    public void FrameStep(float deltaTime)
    {
        if (!IsActiveAndEnabled) return;
        if (_dirty || Signature() != _signature) LayoutNow();
    }

    public void LayoutNow()
    {
        _children.Clear();
        var kids = GameObject.Children;
        for (int i = 0; i < kids.Count; i++)
            if (Participates(kids[i])) _children.Add(kids[i].Transform);
        var size = Transform.Size;
        var inner = new RectF(_padding.Left, _padding.Top, Math.Max(0, size.X - _padding.Horizontal), Math.Max(0, size.Y - _padding.Vertical));
        Arrange(_children, inner);
        _children.Clear();
        _dirty = false;
        _signature = Signature();
        LayoutPasses++;
    }

    /// <summary>Places the children inside <paramref name="inner"/>, whose origin is the container's top-left corner.</summary>
    protected abstract void Arrange(IReadOnlyList<RectTransform> children, RectF inner);

    /// <summary>Puts a child's rectangle at <paramref name="topLeft"/> (container space) with a size; its pivot and scale stay.</summary>
    protected static void Place(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.SizeDelta = size;
        child.AnchoredPosition = topLeft + size * child.Pivot;
    }

    protected static float AlignOffset(float free, HorizontalAlignment a) => a switch
    {
        HorizontalAlignment.Left => 0,
        HorizontalAlignment.Right => free,
        _ => free / 2,
    };

    protected static float AlignOffset(float free, VerticalAlignment a) => a switch
    {
        VerticalAlignment.Top => 0,
        VerticalAlignment.Bottom => free,
        _ => free / 2,
    };

    private static bool Participates(GameObject child)
    {
        if (!child.ActiveSelf || child.IsDestroyed) return false;
        var comps = child.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutIgnore { Enabled: true, IsDestroyed: false }) return false;
        return true;
    }

    /// <summary>A fingerprint of everything the arrangement depends on; drag positions are not part of it.</summary>
    private ulong Signature()
    {
        var h = 1469598103934665603UL;
        void Mix(ulong v) { h ^= v; h *= 1099511628211UL; }
        var size = Transform.Size;
        Mix((ulong)GameObject.ChildrenVersion);
        Mix((uint)BitConverter.SingleToInt32Bits(size.X));
        Mix((uint)BitConverter.SingleToInt32Bits(size.Y));
        var kids = GameObject.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!Participates(k)) continue;
            Mix((ulong)k.Id);
            var s = k.Transform.SizeDelta;
            Mix((uint)BitConverter.SingleToInt32Bits(s.X));
            Mix((uint)BitConverter.SingleToInt32Bits(s.Y));
            var a = k.Transform.AnchorMax - k.Transform.AnchorMin;
            Mix((uint)BitConverter.SingleToInt32Bits(a.X + a.Y));
        }
        return h;
    }
}
