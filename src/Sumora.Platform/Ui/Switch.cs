using System.Numerics;
using Sumora.Platform.Animation;
using Sumora.Platform.Input;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Ui;

/// <summary>
/// An on/off switch: a pill whose knob slides to the right and whose track lights up when on.
/// A click toggles it; <see cref="OnValueChanged"/> hears every change.
/// </summary>
public sealed class Switch : Component, IDrawable, IPointerClickHandler, IFocusable
{
    private bool _isOn;
    private float _knob, _from;
    private float _progress = 1f;

    public ValueChangedEvent<bool> OnValueChanged { get; } = new();
    public bool Interactable = true;
    public Rgba OnColor = Theme.Accent;
    public Rgba OffColor = Theme.Track;
    public Rgba KnobColor = Rgba.White;

    public bool IsInteractable => Interactable && CanvasGroup.AllowsInteraction(GameObject);

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(this, "OnValueChanged", value);
        }
    }

    /// <summary>Where the knob is drawn: 0 at the off end, 1 at the on end.</summary>
    public float KnobPosition => _knob;

    /// <summary>Sets the state without telling the listeners; the knob still slides there.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        if (_isOn == value) return;
        _isOn = value;
        _from = _knob;
        _progress = 0f;
        if (GameObject.Engine == null || !IsActiveAndEnabled) SnapKnob();
    }

    /// <summary>Puts the knob at its end at once (for a screen that opens with the switch set).</summary>
    public void SnapKnob() { _knob = _isOn ? 1f : 0f; _progress = 1f; }

    public void Toggle() => IsOn = !_isOn;

    public bool CanFocus => IsActiveAndEnabled && IsInteractable;
    public void Press() => Toggle();
    public float FocusCornerRadius => Transform.Size.Y / 2;

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable) Toggle();
    }

    protected internal override void OnEnable() => SnapKnob();

    protected internal override void Update()
    {
        if (_progress >= 1f) return;
        _progress = Math.Min(1f, _progress + Engine.Time.UnscaledDeltaTime / Theme.Tween);
        var goal = _isOn ? 1f : 0f;
        _knob = _from + (goal - _from) * Ease.Apply(Easing.EaseOut, _progress);
        if (_progress < 1f) Engine.RequestFrame();
    }

    public void Draw(IRenderer renderer, float alpha)
    {
        var rect = Transform.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (!IsInteractable) alpha *= Theme.DisabledAlpha;
        var scale = UiPaint.MinScale(Transform.WorldScale);
        var r = rect.Height / 2;
        renderer.FillRect(rect, OffColor.Lerp(OnColor, _knob).MultiplyAlpha(alpha), r);
        var inset = rect.Height * 0.1f;
        var d = rect.Height - 2 * inset;
        var x = rect.X + inset + d / 2 + _knob * Math.Max(0, rect.Width - 2 * inset - d);
        UiPaint.Knob(renderer, new Vector2(x, rect.Y + r), d, KnobColor, alpha, scale);
    }
}
