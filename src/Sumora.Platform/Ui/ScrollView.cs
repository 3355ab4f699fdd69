using System.Numerics;
using Sumora.Platform.Input;

namespace Sumora.Platform.Ui;

/// <summary>
/// A vertical list taller than its place: the object is the view, which clips; its
/// <see cref="Content"/> child holds the rows and moves up and down under it. The content is as tall
/// as its rows reach (a layout container on it arranges them first). The wheel scrolls it while the
/// pointer is over the view, a drag moves it and a flick keeps it gliding; Page Up/Down, Up/Down and
/// Home/End move it too, unless a text field has the keyboard. A thin bar shows where the view is.
/// Rows out of sight are neither drawn nor pressed. Runs in the layout phase, after the content's
/// own layout, on unscaled time, so a list in a panel over a paused game still moves.
/// </summary>
public sealed class ScrollView : Component, IClipper, IDragHandler, IFrameSystemMember
{
    /// <summary>The share of speed a glide keeps after one second.</summary>
    public const float Deceleration = 0.135f;
    /// <summary>Below this speed (units per second) a glide stops.</summary>
    public const float StopSpeed = 20f;
    /// <summary>A lift later than this after the last move is a stop, not a flick.</summary>
    public const float FlickWindow = 0.1f;
    public const float BarWidth = 12f;
    public const float MinBarLength = 60f;

    private GameObject _content = null!;
    private GameObject _bar = null!;
    private float _offset, _velocity, _contentHeight;
    private double _lastMove;
    private bool _held;
    private RectTransform? _reveal;
    private int _measuredVersion = -1, _measuredPasses = -1;
    private float _measuredView = -1;

    /// <summary>Canvas units one notch of the wheel scrolls.</summary>
    public float WheelStep = 160f;
    /// <summary>Canvas units an Up or Down key scrolls.</summary>
    public float KeyStep = 120f;
    /// <summary>Page Up/Down, Up/Down and Home/End scroll this view.</summary>
    public bool KeyboardScrolling = true;
    /// <summary>Room below the last row.</summary>
    public float BottomPadding;
    public Rgba BarColor = Theme.Ink.WithAlpha(0.3f);

    public bool IsLayout => true;
    public bool Clips => true;
    public GameObject Content { get { EnsureParts(); return _content; } }
    /// <summary>How far the content is scrolled: 0 at the top, <see cref="MaxOffset"/> at the bottom.</summary>
    public float Offset => _offset;
    public float ContentHeight => _contentHeight;
    public float ViewHeight => Transform.Size.Y;
    public float MaxOffset => Math.Max(0, _contentHeight - ViewHeight);
    public bool IsGliding => _velocity != 0;

    protected internal override void Awake() => EnsureParts();

    // Made on first use, so a scene builder can fill the content before the view has woken.
    private void EnsureParts()
    {
        if (_content != null) return;
        var e = Engine;
        _content = e.CreateObject("Content", GameObject);
        var t = _content.Transform;
        t.AnchorMin = new Vector2(0, 0);
        t.AnchorMax = new Vector2(1, 0);
        t.Pivot = new Vector2(0.5f, 0);
        t.SizeDelta = new Vector2(0, 0);
        t.AnchoredPosition = Vector2.Zero;
        _content.AddComponent(new ViewCuller { View = this });

        _bar = e.CreateObject("Scroll bar", GameObject);
        var b = _bar.Transform;
        b.AnchorMin = b.AnchorMax = new Vector2(1, 0);
        b.Pivot = new Vector2(1, 0);
        var img = _bar.AddComponent<Image>();
        img.Color = BarColor;
        img.CornerRadius = BarWidth / 2;
        _bar.AddComponent<LayoutIgnore>();
        _bar.SetActive(false);
    }

    /// <summary>Scrolls to <paramref name="offset"/>, kept within the content.</summary>
    public void ScrollTo(float offset)
    {
        _velocity = 0;
        _reveal = null;
        Apply(offset);
    }

    /// <summary>Once the rows are arranged this frame, scrolls so that <paramref name="row"/> stands in the middle of the view, as far as the content allows.</summary>
    public void ScrollIntoView(RectTransform row)
    {
        _velocity = 0;
        _reveal = row;
    }

    public void OnDrag(PointerEvent e)
    {
        var scale = Transform.WorldScale.Y;
        if (scale == 0) return;
        var delta = -e.WorldDelta.Y / scale;
        Apply(_offset + delta);
        var dt = Engine.Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            var speed = delta / dt;
            _velocity = _velocity == 0 ? speed : (_velocity + speed) / 2;
        }
        _lastMove = Engine.Time.RealtimeSinceStartup;
    }

    protected internal override void OnDisable()
    {
        _held = false;
        _velocity = 0;
    }

    protected internal override void Update()
    {
        var input = Engine.Input;
        var wheel = input.WheelDelta;
        if (wheel != 0 && PointerOver(input.PointerPosition)) Nudge(-wheel * WheelStep);
        if (!KeyboardScrolling || TextField.HasKeyboard(Engine)) return;
        var page = Math.Max(KeyStep, ViewHeight * 0.9f);
        if (Engine.WasKeyPressed(Key.PageDown, this)) Nudge(page);
        if (Engine.WasKeyPressed(Key.PageUp, this)) Nudge(-page);
        if (Engine.WasKeyPressed(Key.Down, this)) Nudge(KeyStep);
        if (Engine.WasKeyPressed(Key.Up, this)) Nudge(-KeyStep);
        if (Engine.WasKeyPressed(Key.Home, this)) ScrollTo(0);
        if (Engine.WasKeyPressed(Key.End, this)) ScrollTo(float.MaxValue);
    }

    private void Nudge(float by)
    {
        _velocity = 0;
        _reveal = null;
        Apply(_offset + by);
    }

    private bool PointerOver(Vector2 screen)
    {
        var world = Engine.Camera.ScreenToWorld(screen);
        if (!Transform.WorldRect.Contains(world)) return false;
        // Only when nothing on top (a dialog over the list) takes the pointer there.
        for (var o = Engine.Pointer.HitTest(world); o != null; o = o.Parent)
            if (o == GameObject) return true;
        return false;
    }

    public void FrameStep(float deltaTime)
    {
        if (!IsActiveAndEnabled) return;
        EnsureParts();
        var layout = _content.GetComponent<LayoutGroup>();
        if (layout != null)
        {
            // Rows stack from the top; the content grows to hold them.
            if (layout.ChildAlignmentY != VerticalAlignment.Top) layout.ChildAlignmentY = VerticalAlignment.Top;
            layout.FrameStep(deltaTime);
        }
        Measure(layout);
        TrackPress();

        if (_reveal != null)
        {
            var row = _reveal;
            _reveal = null;
            if (!row.GameObject.IsDestroyed && row.GameObject.Parent == _content && Span(row, out var top, out var bottom))
                Apply((top + bottom) / 2 - ViewHeight / 2);
        }
        else if (_velocity != 0 && !_held)
        {
            var dt = Engine.Time.UnscaledDeltaTime;
            Apply(_offset + _velocity * dt);
            _velocity *= MathF.Pow(Deceleration, dt);
            if (Math.Abs(_velocity) < StopSpeed || _offset <= 0 || _offset >= MaxOffset) _velocity = 0;
            else Engine.RequestFrame();
        }
        else Apply(_offset);
        PlaceBar();
    }

    // A press anywhere in the list (on a row's button too) holds it still, a tap shorter than a
    // frame too; a lift right after a move lets it glide.
    private void TrackPress()
    {
        var pointer = Engine.Pointer;
        var pressed = pointer.IsPressed && Within(pointer.PressedObject);
        if ((pressed || Within(pointer.PressedThisFrame)) && !_held) { _velocity = 0; _reveal = null; }
        if (!pressed && _held && Engine.Time.RealtimeSinceStartup - _lastMove > FlickWindow) _velocity = 0;
        _held = pressed;
    }

    private bool Within(GameObject? pressed)
    {
        for (var o = pressed; o != null; o = o.Parent)
            if (o == GameObject) return true;
        return false;
    }

    private void Measure(LayoutGroup? layout)
    {
        var passes = layout?.LayoutPasses ?? -1;
        var view = ViewHeight;
        if (layout != null && passes == _measuredPasses && _content.ChildrenVersion == _measuredVersion && view == _measuredView) return;
        _measuredPasses = passes;
        _measuredVersion = _content.ChildrenVersion;
        _measuredView = view;
        float height = 0;
        var rows = _content.Children;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (!r.ActiveSelf || r.IsDestroyed) continue;
            if (Span(r.Transform, out _, out var bottom)) height = Math.Max(height, bottom);
        }
        height += (layout?.Padding.Bottom ?? 0) + BottomPadding;
        _contentHeight = height;
        var t = _content.Transform;
        if (t.SizeDelta.Y != height) t.SizeDelta = new Vector2(t.SizeDelta.X, height);
    }

    /// <summary>A row's top and bottom in the content, from its own placement: rows arranged by a container sit at one anchor height.</summary>
    private static bool Span(RectTransform row, out float top, out float bottom)
    {
        if (row.AnchorMin.Y != row.AnchorMax.Y)
        {
            var r = row.LocalRect;
            var parent = row.GameObject.Parent!.Transform.LocalRect;
            top = r.Y - parent.Y;
            bottom = r.Bottom - parent.Y;
            return true;
        }
        // A row anchored to the content's top (or placed by a container) does not depend on the content's height.
        if (row.AnchorMin.Y != 0)
        {
            top = bottom = 0;
            return false;
        }
        top = row.AnchoredPosition.Y - row.SizeDelta.Y * row.Pivot.Y;
        bottom = top + row.SizeDelta.Y;
        return true;
    }

    private void Apply(float offset)
    {
        if (!float.IsFinite(offset)) offset = offset > 0 ? MaxOffset : 0;
        _offset = Math.Clamp(offset, 0, MaxOffset);
        var t = _content.Transform;
        if (t.AnchoredPosition.Y != -_offset) t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, -_offset);
    }

    private void PlaceBar()
    {
        var view = ViewHeight;
        var show = _contentHeight > view + 0.5f && view > 0;
        if (_bar.ActiveSelf != show) _bar.SetActive(show);
        if (!show) return;
        var length = Math.Clamp(view * view / _contentHeight, MinBarLength, view);
        var y = MaxOffset > 0 ? _offset / MaxOffset * (view - length) : 0;
        var b = _bar.Transform;
        b.SizeDelta = new Vector2(BarWidth, length);
        b.AnchoredPosition = new Vector2(-BarWidth / 2, y);
    }

    /// <summary>Whether a row of the content can be seen in the view now.</summary>
    public bool Shows(GameObject row)
    {
        if (!Span(row.Transform, out var top, out var bottom)) return true;
        return bottom > _offset && top < _offset + ViewHeight;
    }

    private sealed class ViewCuller : Component, IChildCuller
    {
        public ScrollView View = null!;
        public bool Culls(GameObject child) => !View.Shows(child);
    }
}
