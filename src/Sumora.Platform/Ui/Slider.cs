using System.Numerics;
using System.Runtime.CompilerServices;
using Sumora.Platform.Input;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Ui;

/// <summary>
/// A horizontal slider: a rounded track, the filled part up to the value, and a round knob the
/// player presses or drags. The value runs from <see cref="MinValue"/> to <see cref="MaxValue"/>;
/// <see cref="OnValueChanged"/> hears every change the player or a script makes. The slider last
/// pressed (or selected by a script) takes the arrow keys, Home and End, and shows a ring round its knob.
/// </summary>
public sealed class Slider : Component, IDrawable, IPointerDownHandler, IDragHandler, IFocusable
{
    private static readonly ConditionalWeakTable<Engine, StrongBox<Slider?>> Keyboard = new();
    private float _min, _max = 1f, _value;

    public ValueChangedEvent<float> OnValueChanged { get; } = new();
    public bool Interactable = true;
    public bool WholeNumbers;
    public Rgba TrackColor = Theme.Track;
    public Rgba FillColor = Theme.Accent;
    public Rgba KnobColor = Rgba.White;
    /// <summary>Track thickness as a fraction of the slider's height (the knob is the full height).</summary>
    public float TrackFraction = 0.32f;
    /// <summary>A bar that only shows a value (a clock) has no knob and is not dimmed for being read-only.</summary>
    public bool ShowKnob = true;
    public bool DimWhenDisabled = true;
    /// <summary>What one arrow key moves, as a fraction of the range.</summary>
    public float KeyStep = 0.05f;
    /// <summary>The ring round the knob while the slider takes the keys.</summary>
    public Rgba FocusColor = Theme.Focus;

    /// <summary>This slider takes the arrow keys now.</summary>
    public bool IsSelected => Keyboard.TryGetValue(Engine, out var box) && box.Value == this;

    public void Select()
    {
        if (IsActiveAndEnabled && IsInteractable) Keyboard.GetOrCreateValue(Engine).Value = this;
    }

    public void Deselect()
    {
        if (Keyboard.TryGetValue(Engine, out var box) && box.Value == this) box.Value = null;
    }

    /// <summary>Moves the value by <paramref name="steps"/> key steps (negative to the left), as an arrow key does.</summary>
    public void Nudge(int steps)
    {
        if (!IsInteractable) return;
        var step = KeyStep * (_max - _min);
        if (WholeNumbers) step = Math.Max(1f, MathF.Round(step));
        Value = _value + steps * step;
    }

    protected internal override void Update()
    {
        _pressedThisFrame = false;
        if (!IsSelected || !IsInteractable) return;
        var e = Engine;
        if (e.WasKeyPressed(Key.Left, this) || e.WasKeyPressed(Key.Down, this)) Nudge(-1);
        if (e.WasKeyPressed(Key.Right, this) || e.WasKeyPressed(Key.Up, this)) Nudge(1);
        if (e.WasKeyPressed(Key.Home, this)) Value = _min;
        if (e.WasKeyPressed(Key.End, this)) Value = _max;
    }

    public bool CanFocus => IsActiveAndEnabled && IsInteractable && ShowKnob;
    // Enter or Space has nothing to press on a slider; the arrows move it while the ring is on it.
    public void Press() => Select();
    public float FocusCornerRadius => Transform.Size.Y / 2;

    // A press takes the ring away after the pointer's step of the frame; the slider it pressed keeps the keys.
    private bool _pressedThisFrame;

    /// <summary>A slider of this engine takes the arrow keys now, chosen by a press or by the ring.</summary>
    public static bool HasKeyboard(Engine engine) =>
        Keyboard.TryGetValue(engine, out var box) && box.Value is { IsActiveAndEnabled: true, IsInteractable: true };

    public void FocusChanged(bool focused)
    {
        if (focused) Select();
        else if (!_pressedThisFrame) Deselect();
    }

    public bool Step(int by)
    {
        Nudge(by);
        return true;
    }

    protected internal override void OnDisable() => Deselect();
    protected internal override void OnDestroy() => Deselect();

    public bool IsInteractable => Interactable && CanvasGroup.AllowsInteraction(GameObject);

    public float MinValue
    {
        get => _min;
        set { _min = Finite(value, 0); if (_max < _min) _max = _min; SetValueWithoutNotify(_value); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = Math.Max(_min, Finite(value, 1)); SetValueWithoutNotify(_value); }
    }

    public float Value
    {
        get => _value;
        set
        {
            var before = _value;
            SetValueWithoutNotify(value);
            if (_value != before) OnValueChanged.Invoke(this, "OnValueChanged", _value);
        }
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + Math.Clamp(Finite(value, 0), 0f, 1f) * (_max - _min);
    }

    public void SetValueWithoutNotify(float value)
    {
        var v = Math.Clamp(Finite(value, _min), _min, _max);
        if (WholeNumbers) v = MathF.Round(v);
        _value = v;
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable) return;
        _pressedThisFrame = true;
        Select();
        MoveTo(e.WorldPosition);
    }

    public void OnDrag(PointerEvent e) => MoveTo(e.WorldPosition);

    private void MoveTo(Vector2 world)
    {
        if (!IsInteractable) return;
        var rect = Transform.WorldRect;
        var r = rect.Height / 2;
        var span = rect.Width - 2 * r;
        if (span <= 0) return;
        NormalizedValue = (world.X - (rect.X + r)) / span;
    }

    /// <summary>The knob's centre in canvas units.</summary>
    public Vector2 KnobCenter
    {
        get
        {
            var rect = Transform.WorldRect;
            var r = rect.Height / 2;
            return new Vector2(rect.X + r + NormalizedValue * Math.Max(0, rect.Width - 2 * r), rect.Y + r);
        }
    }

    public void Draw(IRenderer renderer, float alpha)
    {
        var rect = Transform.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (!IsInteractable && DimWhenDisabled) alpha *= Theme.DisabledAlpha;
        var scale = UiPaint.MinScale(Transform.WorldScale);
        var r = rect.Height / 2;
        var th = rect.Height * Math.Clamp(TrackFraction, 0.05f, 1f);
        var track = new RectF(rect.X + r - th / 2, rect.Y + (rect.Height - th) / 2, Math.Max(0, rect.Width - 2 * r) + th, th);
        renderer.FillRect(track, TrackColor.MultiplyAlpha(alpha), th / 2);
        var knob = KnobCenter;
        var fill = new RectF(track.X, track.Y, knob.X - rect.X - r + th, th);
        if (fill.Width > 0) renderer.FillRect(fill, FillColor.MultiplyAlpha(alpha), th / 2);
        if (!ShowKnob) return;
        var d = rect.Height * 0.9f;
        if (IsSelected && Engine.Focus.Focused != this) renderer.StrokeRect(RectF.FromCenter(knob, new Vector2(d + 16 * scale, d + 16 * scale)), FocusColor.MultiplyAlpha(alpha), d / 2 + 8 * scale, 5 * scale);
        UiPaint.Knob(renderer, knob, d, KnobColor, alpha, scale);
    }
}
