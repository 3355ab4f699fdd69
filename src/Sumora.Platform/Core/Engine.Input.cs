using Sumora.Platform.Input;

namespace Sumora.Platform;

/// <summary>Who hears the keys, and the pointer's router.</summary>
public sealed partial class Engine
{
    private readonly PointerRouter _pointer;
    private Ui.FocusManager? _focus;

    /// <summary>The keyboard's focus over the controls of the screen or panel on top, and its ring.</summary>
    public Ui.FocusManager Focus => _focus ??= new Ui.FocusManager(this);

    /// <summary>
    /// While set (a modal overlay), only components on this object or below it hear keys through
    /// <see cref="WasKeyPressed"/>; it lapses by itself when the object goes.
    /// </summary>
    public GameObject? KeyboardOwner { get; set; }

    /// <summary>The key was pressed this frame, and <paramref name="reader"/> may hear it: the focus did not take it.</summary>
    public bool WasKeyPressed(Key key, Component reader)
    {
        if (_focus != null && _focus.Took(key)) return false;
        var owner = KeyboardOwner;
        if (owner != null && (owner.IsDestroyed || owner.DestroyQueued || !owner.ActiveInHierarchy)) KeyboardOwner = owner = null;
        if (owner != null)
        {
            var inside = false;
            for (var o = reader.GameObject; o != null && !inside; o = o.Parent) inside = o == owner;
            if (!inside) return false;
        }
        return Input.WasKeyPressed(key);
    }

    /// <summary>Objects hit by the pointer and the press in progress.</summary>
    public PointerRouter Pointer => _pointer;

    /// <summary>An object went out of sight; while a scene or template is being built nothing is on screen yet.</summary>
    internal void NoteHidden(GameObject go)
    {
        if (_building == 0) _pointer.NoteHidden(go);
    }
}
