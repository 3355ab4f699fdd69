using Sumora.Platform.Input;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Ui;

/// <summary>
/// The keyboard outside the play itself, one per engine: finds the topmost <see cref="FocusScope"/>,
/// takes its controls in reading order (rows from the top, each row from the left; hidden, disabled
/// and covered controls left out) and moves a ring over them: Tab and Shift+Tab through all of them,
/// Left and Right along a row. Enter or Space presses the focused control, Enter with nothing
/// focused the scope's default; Esc runs the scope's cancel. The ring shows from the first move by
/// key and goes with the next press of the pointer. A panel opened by key gets the ring at once (on
/// its default, or its first control), and the screen under it gets its own ring back when it closes.
/// Up and Down are left to the lists, which scroll with them.
/// </summary>
public sealed class FocusManager
{
    private static readonly Key[] Keys = [Key.Tab, Key.Left, Key.Right, Key.Enter, Key.Space, Key.Escape];

    private readonly Engine _engine;
    private readonly FocusOrder _reading = new();
    private List<IFocusable> Controls => _reading.Controls;
    private readonly HashSet<Key> _taken = new();
    private FocusScope? _scope;
    private IFocusable? _current;
    // Where in the order the ring last stood: when its control goes out of reach, the one that takes its place gets it.
    private int _index;
    private bool _pointerWasDown;

    /// <summary>The ring's colour; the game hands in its own look.</summary>
    public Rgba RingColor = Theme.Focus;
    /// <summary>A thin light line between the control and the ring, so the ring reads on any colour.</summary>
    public Rgba HaloColor = Rgba.White;
    /// <summary>In canvas units.</summary>
    public float RingThickness = 8, RingGap = 10;

    internal FocusManager(Engine engine) => _engine = engine;

    /// <summary>The control the ring stands on; null while no ring shows.</summary>
    public IFocusable? Focused => _current;

    /// <summary>The scope that holds the keyboard now, or null.</summary>
    public FocusScope? TopScope() => FindTop();

    /// <summary>The controls of the scope on top, in the order Tab visits them.</summary>
    public IReadOnlyList<IFocusable> ReadingOrder()
    {
        var top = FindTop();
        if (top == null) return [];
        _reading.Collect(_engine, top, Owner());
        return Controls.ToArray();
    }

    /// <summary>Puts the ring on <paramref name="control"/>, as Tab would, when it is a control of the scope on top.</summary>
    public void Focus(IFocusable control)
    {
        var top = FindTop();
        if (top == null) return;
        _scope = top;
        _reading.Collect(_engine, top, Owner());
        if (Controls.Contains(control)) MoveTo(control);
    }

    /// <summary>Took the key this frame, so components do not hear it.</summary>
    internal bool Took(Key key) => _taken.Count > 0 && _taken.Contains(key);

    /// <summary>The input step of the frame, after the pointer's.</summary>
    internal void Process()
    {
        _taken.Clear();
        var input = _engine.Input;
        if (PointerPressed(input)) SetCurrent(null);
        var pressed = false;
        foreach (var k in Keys) pressed |= input.WasKeyPressed(k);
        if (!pressed && _current == null) return;

        var top = FindTop();
        if (top != _scope)
        {
            var shown = _current != null;
            if (_scope is { IsDestroyed: false }) _scope.Remembered = _current;
            _scope = top;
            SetCurrent(null);
            if (top != null && shown && top.Navigates)
            {
                _reading.Collect(_engine, top, Owner());
                MoveTo(Initial(top));
            }
        }
        if (top == null) { SetCurrent(null); return; }

        _reading.Collect(_engine, top, Owner());
        if (_current != null && !Controls.Contains(_current))
            MoveTo(Controls.Count == 0 ? null : Controls[Math.Min(_index, Controls.Count - 1)]);
        var typing = TextField.HasKeyboard(_engine);
        if (typing)
            foreach (var c in Controls)
                if (c is TextField { HasFocus: true }) { SetCurrent(c); break; }
        if (pressed) Keyboard(top, input, typing);
    }

    private void Keyboard(FocusScope top, IInputSource input, bool typing)
    {
        bool Take(Key k)
        {
            if (!input.WasKeyPressed(k)) return false;
            _taken.Add(k);
            return true;
        }

        if ((top.Navigates || top.Cancel != null) && Take(Key.Escape))
        {
            top.Cancel?.Invoke();
            return;
        }
        if (top.Navigates)
        {
            if (Take(Key.Tab)) Step(input.IsKeyDown(Key.Shift) ? -1 : 1);
            if (!typing)
            {
                // A slider pressed with the mouse, with no ring showing, keeps the side arrows for its value.
                var sliding = _current == null && Slider.HasKeyboard(_engine);
                if (!sliding && Take(Key.Left)) StepInRow(-1);
                if (!sliding && Take(Key.Right)) StepInRow(1);
                if (Take(Key.Space)) _current?.Press();
            }
        }
        if (typing || (!top.Navigates && top.Default == null)) return;
        if (!Take(Key.Enter)) return;
        if (top.Navigates && _current != null) _current.Press();
        else if (top.Default is { CanFocus: true } d) d.Click();
        else if (top.Navigates && Controls.Count > 0) MoveTo(Controls[0]);
    }

    private void Step(int delta)
    {
        var n = Controls.Count;
        if (n == 0) return;
        var i = _current == null ? -1 : Controls.IndexOf(_current);
        MoveTo(Controls[i < 0 ? (delta > 0 ? 0 : n - 1) : (i + delta + n) % n]);
    }

    private void StepInRow(int delta)
    {
        var i = _current == null ? -1 : Controls.IndexOf(_current);
        if (i < 0) { Step(delta); return; }
        if (_current!.Step(delta)) return;
        var j = i + delta;
        if (j >= 0 && j < Controls.Count && _reading.Rows[j] == _reading.Rows[i]) MoveTo(Controls[j]);
    }

    private IFocusable? Initial(FocusScope scope)
    {
        if (scope.Remembered is { } r && Controls.Contains(r)) return r;
        if (scope.Default is { } d && Controls.Contains(d)) return d;
        return Controls.Count > 0 ? Controls[0] : null;
    }

    private void MoveTo(IFocusable? control)
    {
        if (_current is TextField old && old != control) old.Blur();
        SetCurrent(control);
        if (control is not Component c) return;
        _index = Math.Max(0, Controls.IndexOf(control));
        if (control is TextField field && !field.HasFocus) { field.Focus(); field.SelectAll(); }
        // A control in a scrolling list is brought into the view.
        for (var o = c.GameObject; o.Parent != null; o = o.Parent)
            if (o.Parent.Parent?.GetComponent<ScrollView>() is { } view && view.Content == o.Parent)
            {
                view.ScrollIntoView(o.Transform);
                break;
            }
    }

    private void SetCurrent(IFocusable? control)
    {
        if (control == _current) return;
        var old = _current;
        _current = control;
        old?.FocusChanged(false);
        control?.FocusChanged(true);
    }

    private bool PointerPressed(IInputSource input)
    {
        var pressed = input.PointerDown && !_pointerWasDown;
        _pointerWasDown = input.PointerDown;
        foreach (var change in input.PointerChanges) pressed |= change.Down;
        return pressed;
    }

    private GameObject? Owner()
    {
        var owner = _engine.KeyboardOwner;
        return owner is { IsDestroyed: false, DestroyQueued: false, ActiveInHierarchy: true } ? owner : null;
    }

    private FocusScope? FindTop()
    {
        FocusScope? best = null;
        if (Owner() is { } owner) Walk(owner, ref best);
        else
        {
            var roots = _engine.DrawRoots;
            for (int i = 0; i < roots.Count; i++) Walk(roots[i], ref best);
        }
        return best;
    }

    private static void Walk(GameObject go, ref FocusScope? best)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is FocusScope { Enabled: true, IsDestroyed: false } s) best = s;
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i], ref best);
    }

    /// <summary>The draw step: the ring over everything, around the focused control.</summary>
    internal void DrawRing(IRenderer r)
    {
        if (_current is not Component { IsActiveAndEnabled: true } c || !_current.CanFocus) return;
        var rect = c.Transform.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var scale = UiPaint.MinScale(c.Transform.WorldScale);
        var radius = Math.Min(_current.FocusCornerRadius * scale, Math.Min(rect.Width, rect.Height) / 2);
        var halo = RingGap * 0.4f * scale;
        r.StrokeRect(Grow(rect, halo), HaloColor, radius + halo, RingThickness * 0.6f * scale);
        var gap = RingGap * scale;
        r.StrokeRect(Grow(rect, gap), RingColor, radius + gap, RingThickness * scale);
    }

    private static RectF Grow(RectF r, float d) => new(r.X - d, r.Y - d, r.Width + 2 * d, r.Height + 2 * d);

}
