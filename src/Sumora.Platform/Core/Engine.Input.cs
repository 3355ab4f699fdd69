using Sumora.Platform.Input;

namespace Sumora.Platform;

/// <summary>Who hears the keys, and the pointer's router.</summary>
public sealed partial class Engine
{
    private readonly PointerRouter _pointer;

    /// <summary>
    /// While set (a modal overlay), only components on this object or below it hear keys through
    /// <see cref="WasKeyPressed"/>; it lapses by itself when the object goes.
    /// </summary>
    public GameObject? KeyboardOwner { get; set; }

    /// <summary>The key was pressed this frame, and <paramref name="reader"/> may hear it.</summary>
    public bool WasKeyPressed(Key key, Component reader)
    {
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
