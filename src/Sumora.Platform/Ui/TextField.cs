using System.Numerics;
using System.Runtime.CompilerServices;
using Sumora.Platform.Input;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Ui;

/// <summary>
/// A one-line text field. A press puts the caret under the pointer and gives the field the keyboard
/// (one field of an engine has it at a time); dragging selects. While it has the keyboard it takes
/// typed characters, Backspace and Delete, Left/Right (with Shift to select, with Control by words),
/// Home/End, Control+A, Control+C/X/V with the desktop clipboard, Tab and Shift+Tab to the next and
/// previous field (under a <see cref="FocusScope"/> Tab is the focus's, in reading order), and Enter, which raises <see cref="OnSubmit"/>. A masked field (a password) shows
/// dots and never gives its text to the clipboard. The text scrolls sideways to keep the caret in
/// sight; the caret blinks on real time, so it keeps blinking over a paused game.
/// </summary>
public sealed class TextField : Component, IDrawable, IPointerDownHandler, IDragHandler, IFocusable
{
    public const char MaskChar = '\u2022';
    public const float BlinkSeconds = 0.53f;

    private static readonly ConditionalWeakTable<Engine, StrongBox<TextField?>> Keyboard = new();

    private readonly TextEdit _edit = new();
    private float _scroll;
    private double _blinkFrom;
    private string? _shownFor;
    private string _shown = "";
    // A field reached with Tab does not hear that same Tab (or any other key of that frame).
    private long _tabbedInAt = -1;

    public string Placeholder = "";
    public bool Masked;
    public bool Interactable = true;
    public string FontName = Theme.MediumFace;
    public float FontSize = Theme.BodySize;
    public float Padding = 28;
    public Rgba TextColor = Theme.Ink;
    public Rgba PlaceholderColor = Theme.InkSecondary;
    public Rgba BoxColor = Rgba.White;
    public Rgba OutlineColor = Theme.SlotOutline;
    public Rgba FocusColor = Theme.Focus;
    public Rgba ErrorColor = Theme.Danger;
    public Rgba SelectionColor = Theme.Selection.WithAlpha(0.4f);
    /// <summary>Drawn with the error colour: the field's text was refused.</summary>
    public bool HasError;
    /// <summary>Where Tab goes; Shift+Tab goes to <see cref="Previous"/>.</summary>
    public TextField? Next, Previous;

    public UiEvent OnSubmit { get; } = new();
    public UiEvent OnChanged { get; } = new();

    public string Text
    {
        get => _edit.Text;
        set { _edit.SetText(value); _shownFor = null; }
    }

    public int MaxLength { get => _edit.MaxLength; set => _edit.MaxLength = Math.Max(1, value); }
    public int Caret => _edit.Caret;
    public int SelectionStart => _edit.SelectionStart;
    public int SelectionEnd => _edit.SelectionEnd;
    public string SelectedText => _edit.SelectedText;
    public bool IsInteractable => Interactable && CanvasGroup.AllowsInteraction(GameObject);

    public bool HasFocus => Keyboard.TryGetValue(Engine, out var box) && box.Value == this;

    /// <summary>A field of this engine has the keyboard now, so keys are typing rather than commands.</summary>
    public static bool HasKeyboard(Engine engine) =>
        Keyboard.TryGetValue(engine, out var box) && box.Value is { IsActiveAndEnabled: true };

    public void Focus()
    {
        if (!IsActiveAndEnabled) return;
        Keyboard.GetOrCreateValue(Engine).Value = this;
        _blinkFrom = Engine.Time.RealtimeSinceStartup;
    }

    public void Blur()
    {
        if (Keyboard.TryGetValue(Engine, out var box) && box.Value == this) box.Value = null;
    }

    public void SelectAll() => _edit.SelectAll();

    public bool CanFocus => IsActiveAndEnabled && IsInteractable;
    /// <summary>Enter or Space on a field that does not type yet gives it the keyboard.</summary>
    public void Press() { Focus(); SelectAll(); }
    public float FocusCornerRadius => Math.Min(Theme.ButtonRadius(Transform.Size.Y), Transform.Size.Y / 2);

    protected internal override void OnDisable() => Blur();
    protected internal override void OnDestroy() => Blur();

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable) return;
        Focus();
        _edit.MoveTo(IndexAt(e.WorldPosition.X), Engine.Input.IsKeyDown(Key.Shift));
    }

    public void OnDrag(PointerEvent e)
    {
        if (!HasFocus) return;
        _edit.MoveTo(IndexAt(e.WorldPosition.X), extend: true);
        _blinkFrom = Engine.Time.RealtimeSinceStartup;
    }

    protected internal override void Update()
    {
        if (!HasFocus || !IsInteractable) return;
        var e = Engine;
        if (_tabbedInAt == e.Time.FrameCount) return;
        var input = e.Input;
        var shift = input.IsKeyDown(Key.Shift);
        var control = input.IsKeyDown(Key.Control);
        bool Pressed(Key k) => e.WasKeyPressed(k, this);
        var changed = false;
        var moved = false;

        if (control)
        {
            if (Pressed(Key.A)) { _edit.SelectAll(); moved = true; }
            if (Pressed(Key.C) && !Masked && _edit.HasSelection) input.SetClipboardText(_edit.SelectedText);
            if (Pressed(Key.X) && !Masked && _edit.HasSelection)
            {
                input.SetClipboardText(_edit.SelectedText);
                changed |= _edit.Backspace();
            }
            if (Pressed(Key.V)) changed |= _edit.Insert(input.GetClipboardText());
        }
        else if (input.TypedText.Length > 0) changed |= _edit.Insert(input.TypedText);

        if (Pressed(Key.Back)) changed |= _edit.Backspace();
        if (Pressed(Key.Delete)) changed |= _edit.Delete();
        if (Pressed(Key.Left)) { _edit.Left(shift, control); moved = true; }
        if (Pressed(Key.Right)) { _edit.Right(shift, control); moved = true; }
        if (Pressed(Key.Home)) { _edit.Home(shift); moved = true; }
        if (Pressed(Key.End)) { _edit.End(shift); moved = true; }
        if (changed || moved) _blinkFrom = e.Time.RealtimeSinceStartup;
        if (changed)
        {
            _shownFor = null;
            OnChanged.Invoke(this, "OnChanged");
        }
        if (Pressed(Key.Tab))
        {
            var to = shift ? Previous : Next;
            if (to != null && to.IsActiveAndEnabled)
            {
                to.Focus();
                to.SelectAll();
                to._tabbedInAt = e.Time.FrameCount;
            }
            return;
        }
        if (Pressed(Key.Enter)) OnSubmit.Invoke(this, "OnSubmit");
    }

    /// <summary>What the field shows: the text, or one dot for each of its characters, so positions stay the same.</summary>
    private string Shown()
    {
        if (_shownFor == _edit.Text) return _shown;
        _shownFor = _edit.Text;
        _shown = Masked ? new string(MaskChar, _edit.Text.Length) : _edit.Text;
        return _shown;
    }

    private FontFace? Font => GameObject.Engine?.Fonts.Get(FontName);

    private float WidthOf(int length)
    {
        var font = Font;
        var shown = Shown();
        length = Math.Clamp(length, 0, shown.Length);
        return font == null ? length * FontSize * 0.55f : font.Metrics.MeasureWidth(shown.AsSpan(0, length), FontSize);
    }

    /// <summary>The text position nearest to a canvas x.</summary>
    private int IndexAt(float worldX)
    {
        var rect = Transform.WorldRect;
        var scale = Math.Max(1e-4f, Transform.WorldScale.X);
        var x = (worldX - rect.X) / scale - Padding + _scroll;
        var shown = Shown();
        float before = 0;
        for (int i = 0; i < shown.Length; i++)
        {
            var after = WidthOf(i + 1);
            if (x < (before + after) / 2) return i;
            before = after;
        }
        return shown.Length;
    }

    public void Draw(IRenderer renderer, float alpha)
    {
        var rect = Transform.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var scale = UiPaint.MinScale(Transform.WorldScale);
        if (!IsInteractable) alpha *= Theme.DisabledAlpha;
        var radius = Math.Min(Theme.ButtonRadius(rect.Height), rect.Height / 2);
        var focused = HasFocus;
        renderer.FillRect(rect, BoxColor.MultiplyAlpha(alpha), radius);
        var ring = HasError ? ErrorColor : focused ? FocusColor : OutlineColor;
        renderer.StrokeRect(rect, ring.MultiplyAlpha(alpha), radius, (focused || HasError ? 6 : 4) * scale);

        var font = Font;
        if (font == null) return;
        var pad = Padding * scale;
        var inner = new RectF(rect.X + pad, rect.Y, Math.Max(0, rect.Width - 2 * pad), rect.Height);
        var size = FontSize * scale;
        var top = rect.Y + (rect.Height - size) / 2;
        var shown = Shown();
        if (shown.Length == 0)
        {
            _scroll = 0;
            if (Placeholder.Length > 0 && !focused) renderer.DrawText(font, size, Placeholder, new Vector2(inner.X, top), PlaceholderColor.MultiplyAlpha(alpha));
        }
        KeepCaretInSight(inner.Width / scale);

        renderer.PushClip(inner);
        var x0 = inner.X - _scroll * scale;
        if (focused && _edit.HasSelection)
        {
            var a = WidthOf(_edit.SelectionStart) * scale;
            var b = WidthOf(_edit.SelectionEnd) * scale;
            renderer.FillRect(new RectF(x0 + a, top, b - a, size), SelectionColor.MultiplyAlpha(alpha));
        }
        if (shown.Length > 0) renderer.DrawText(font, size, shown, new Vector2(x0, top), TextColor.MultiplyAlpha(alpha));
        var blinks = Math.Floor((Engine.Time.RealtimeSinceStartup - _blinkFrom) / BlinkSeconds);
        // Nothing else may draw again while the caret blinks: its next turn asks for its own frame.
        if (focused) Engine.RequestFrameAt(_blinkFrom + (blinks + 1) * BlinkSeconds);
        if (focused && ((long)blinks & 1) == 0)
        {
            var cx = x0 + WidthOf(_edit.Caret) * scale;
            renderer.FillRect(new RectF(cx - 2 * scale, top, 4 * scale, size), TextColor.MultiplyAlpha(alpha));
        }
        renderer.PopClip();
    }

    private void KeepCaretInSight(float width)
    {
        var caret = WidthOf(_edit.Caret);
        var total = WidthOf(int.MaxValue);
        if (caret - _scroll > width) _scroll = caret - width;
        if (caret < _scroll) _scroll = caret;
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, total - width + 6));
    }
}
