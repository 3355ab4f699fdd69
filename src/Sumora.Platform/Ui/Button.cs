using System.Numerics;
using Sumora.Platform.Input;

namespace Sumora.Platform.Ui;

/// <summary>
/// A control that runs <see cref="OnClick"/> when pressed and lifted over it while it is
/// interactable. It tints its <see cref="Target"/> image darker while held, pops down a little,
/// and draws its whole subtree at 40 % opacity while not interactable. A disabled button still
/// catches the pointer, so a press on it never reaches what lies behind.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IAlphaGroup, IFocusable
{
    private const float PopScale = 0.94f;

    public UiEvent OnClick { get; } = new();
    public bool Interactable = true;
    /// <summary>The image tinted by the pressed look; the object's own image when not set.</summary>
    public Image? Target;
    /// <summary>The colour while held; the normal colour darkened when not set.</summary>
    public Rgba? PressedColor;
    public bool PopOnPress = true;

    private bool _held;
    private Rgba _normal;
    private bool _tinted;
    private Vector2 _restScale = Vector2.One;
    private float _pop = 1f;
    private bool _popping;

    public bool IsInteractable => Interactable && CanvasGroup.AllowsInteraction(GameObject);
    public bool IsHeld => _held;
    /// <summary>How strongly a non-interactable button is drawn: faded when it is unavailable, full when it stands for the current choice.</summary>
    public float DisabledOpacity = Theme.DisabledAlpha;
    public float GroupAlpha => IsInteractable ? 1f : DisabledOpacity;

    protected internal override void Awake() => Target ??= GetComponent<Image>();

    protected internal override void OnDisable() => Release();

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable) return;
        _held = true;
        if (Target != null && !_tinted)
        {
            _normal = Target.Color;
            Target.Color = PressedColor ?? _normal.Darken(Theme.PressedDarken);
            _tinted = true;
        }
        if (PopOnPress && !_popping) { _restScale = Transform.LocalScale; _popping = true; }
    }

    public void OnPointerUp(PointerEvent e) => Release();

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        OnClick.Invoke(this, "OnClick");
    }

    /// <summary>Runs the click listeners as a click would (for keys and scripted presses).</summary>
    public void Click()
    {
        if (IsInteractable) OnClick.Invoke(this, "OnClick");
    }

    public bool CanFocus => IsActiveAndEnabled && IsInteractable;
    public void Press() => Click();
    public float FocusCornerRadius => (Target ?? GetComponent<Image>())?.CornerRadius ?? GetComponent<Panel>()?.CornerRadius ?? 0;

    private void Release()
    {
        _held = false;
        if (_tinted && Target != null) Target.Color = _normal;
        _tinted = false;
    }

    protected internal override void Update()
    {
        if (!_popping) return;
        var goal = _held ? PopScale : 1f;
        var step = (1f - PopScale) * Engine.Time.UnscaledDeltaTime / Theme.ShortTween;
        _pop = _pop < goal ? Math.Min(goal, _pop + step) : Math.Max(goal, _pop - step);
        Transform.LocalScale = _restScale * _pop;
        if (!_held && _pop >= 1f) _popping = false;
        else if (_pop != goal) Engine.RequestFrame();
    }
}
