using System.Numerics;

namespace Sumora.Platform.Input;

/// <summary>
/// Turns the pointer's presses and lifts, in the order they happened, and then its state at the
/// frame into press, drag, lift and click events. A press goes to the topmost
/// object under the pointer that catches it (drawn last); the handler is looked up from that
/// object towards the root. Drag and lift go to the object that got the press. A press just after
/// a control went out of sight by itself, where it was, is dropped (<see cref="PressGuard"/>).
/// </summary>
public sealed class PointerRouter
{
    private readonly Engine _engine;
    private bool _wasDown;
    private Vector2 _lastWorld;
    private GameObject? _pressHit;       // the object under the pointer at the press
    private Component? _downHandler, _dragHandler, _upHandler;
    private bool _dragged;   // a press that became a drag is not a click
    private readonly PressGuard _guard = new();
    private long _actedFrame = -1;
    private GameObject? _lastPressHit;
    private long _lastPressFrame = -1;
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    internal PointerRouter(Engine engine) => _engine = engine;

    public bool IsPressed => _wasDown;
    public GameObject? PressedObject => _pressHit;
    public Vector2 WorldPosition => _lastWorld;
    /// <summary>The object that got the last press of this frame, also when that press was lifted within the frame.</summary>
    public GameObject? PressedThisFrame => _lastPressFrame == _engine.Time.FrameCount ? _lastPressHit : null;

    /// <summary>A press now would be dropped at <paramref name="world"/>: a control just went out of sight there by itself.</summary>
    public bool Guards(Vector2 world) => _guard.Drops(world, _engine.Time.RealtimeSinceStartup);

    /// <summary><paramref name="go"/> has been hidden; unless the player pressed, lifted or typed this frame, it went by itself.</summary>
    internal void NoteHidden(GameObject go)
    {
        if (_actedFrame == _engine.Time.FrameCount) return;
        foreach (var k in Keys) if (_engine.Input.WasKeyPressed(k)) return;
        _guard.Note(go, _engine.Time.RealtimeSinceStartup);
    }

    internal void Forget(GameObject go)
    {
        if (_pressHit == go) _pressHit = null;
        if (_lastPressHit == go) _lastPressHit = null;
        if (_downHandler?.GameObject == go) _downHandler = null;
        if (_dragHandler?.GameObject == go) _dragHandler = null;
        if (_upHandler?.GameObject == go) _upHandler = null;
    }

    internal void Process()
    {
        var input = _engine.Input;
        var changes = input.PointerChanges;
        for (int i = 0; i < changes.Count; i++) Step(changes[i].Down, changes[i].Position);
        Step(input.PointerDown, input.PointerPosition);
    }

    private void Step(bool down, Vector2 screen)
    {
        var world = _engine.Camera.ScreenToWorld(screen);
        if (down != _wasDown) _actedFrame = _engine.Time.FrameCount;
        if (down && !_wasDown && Guards(world))
        {
            _pressHit = null; _downHandler = _dragHandler = _upHandler = null;
            _lastWorld = world;
        }
        else if (down && !_wasDown)
        {
            _pressHit = HitTest(world);
            _lastPressHit = _pressHit;
            _lastPressFrame = _engine.Time.FrameCount;
            _downHandler = FindHandler<IPointerDownHandler>(_pressHit);
            _dragHandler = FindHandler<IDragHandler>(_pressHit);
            _upHandler = FindHandler<IPointerUpHandler>(_pressHit);
            _lastWorld = world;
            _dragged = false;
            if (_downHandler is IPointerDownHandler h)
            {
                try { h.OnPointerDown(new PointerEvent(screen, world, Vector2.Zero, _pressHit)); }
                catch (Exception ex) { _engine.LogStepFailure(_downHandler, "OnPointerDown", ex); }
            }
        }
        else if (down && _wasDown)
        {
            if (world != _lastWorld && _dragHandler is IDragHandler d && Alive(_dragHandler))
            {
                var delta = world - _lastWorld;
                _dragged = true;
                try { d.OnDrag(new PointerEvent(screen, world, delta, _pressHit)); }
                catch (Exception ex) { _engine.LogStepFailure(_dragHandler, "OnDrag", ex); }
            }
            _lastWorld = world;
        }
        else if (!down && _wasDown)
        {
            var pressed = _pressHit;
            var e = new PointerEvent(screen, world, Vector2.Zero, pressed);
            if (_upHandler is IPointerUpHandler u && Alive(_upHandler))
            {
                try { u.OnPointerUp(e); }
                catch (Exception ex) { _engine.LogStepFailure(_upHandler, "OnPointerUp", ex); }
            }
            if (pressed != null && !pressed.IsDestroyed && !_dragged)
            {
                var click = FindHandler<IPointerClickHandler>(pressed);
                var now = HitTest(world);
                if (click is IPointerClickHandler ch && now != null && IsSelfOrDescendant(now, click.GameObject))
                {
                    try { ch.OnPointerClick(e); }
                    catch (Exception ex) { _engine.LogStepFailure(click, "OnPointerClick", ex); }
                }
            }
            _pressHit = null; _downHandler = _dragHandler = _upHandler = null;
            _lastWorld = world;
        }
        _wasDown = down;
    }

    private static bool IsSelfOrDescendant(GameObject o, GameObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    private static bool Alive(Component c) => !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    private static Component? FindHandler<T>(GameObject? hit) where T : class
    {
        for (var o = hit; o != null; o = o.Parent)
            foreach (var c in o.ComponentList)
                if (c is T && c.Enabled && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The topmost active object under a canvas point that catches the pointer.</summary>
    public GameObject? HitTest(Vector2 world)
    {
        var roots = _engine.DrawRoots;
        for (int pass = 0; pass < 2; pass++)
        {
            // Objects drawn on top are hit first, then everything in draw order.
            for (int i = roots.Count - 1; i >= 0; i--)
            {
                var hit = HitTree(roots[i], world, onTopOnly: pass == 0, insideOnTop: false);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    private static GameObject? HitTree(GameObject go, Vector2 world, bool onTopOnly, bool insideOnTop)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return null;
        insideOnTop |= go.DrawOnTop;
        if (!onTopOnly && insideOnTop) return null;
        foreach (var c in go.ComponentList)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is IPointerGate { IgnoresPointer: true }) return null;
            // What a clipping object hides cannot be pressed: a row scrolled out of a list is out of reach.
            if (c is IClipper { Clips: true } && !go.Transform.WorldRect.Contains(world)) return null;
        }
        var children = go.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var h = HitTree(children[i], world, onTopOnly, insideOnTop);
            if (h != null) return h;
        }
        if (onTopOnly && !insideOnTop) return null;
        if (!Catches(go)) return null;
        return go.Transform.WorldRect.Contains(world) || CoveredByArea(go, world) ? go : null;
    }

    private static bool CoveredByArea(GameObject go, Vector2 world)
    {
        foreach (var c in go.ComponentList)
            if (c is IPointerArea area && c.Enabled && !c.IsDestroyed && area.Covers(world)) return true;
        return false;
    }

    internal static bool Catches(GameObject go)
    {
        foreach (var c in go.ComponentList)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is IPointerTarget t) { if (t.BlocksPointer) return true; continue; }
            if (c is IPointerDownHandler or IDragHandler or IPointerUpHandler or IPointerClickHandler) return true;
        }
        return false;
    }
}

/// <summary>A group that can make its whole subtree ignore the pointer (a fading panel, a hidden overlay).</summary>
public interface IPointerGate { bool IgnoresPointer { get; } }
