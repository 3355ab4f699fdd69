namespace Sumora.Platform;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a parent, ordered children and components.
/// Every object has a <see cref="RectTransform"/>.
/// </summary>
public sealed class GameObject
{
    private static long _nextId;
    internal readonly long Id = Interlocked.Increment(ref _nextId);
    internal readonly List<Component> ComponentList = new();
    internal readonly List<GameObject> ChildList = new();
    private bool _activeSelf = true;
    private int _sortOrder;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public RectTransform Transform { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => ChildList;
    public IReadOnlyList<Component> Components => ComponentList;
    public Engine? Engine { get; internal set; }
    /// <summary>Draw and pointer order among root objects: higher is on top.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            Engine?.OnSortOrderChanged(this);
        }
    }
    /// <summary>Drawn after everything else (a tile being dragged stays above the rows it crosses).</summary>
    public bool DrawOnTop { get; set; }
    /// <summary>Grows whenever the set or order of children changes; layout containers watch it.</summary>
    public int ChildrenVersion { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    internal bool KeptAcrossScenes;

    public GameObject(string name, GameObject? parent = null)
    {
        Name = name;
        Transform = new RectTransform(this);
        if (parent != null) SetParent(parent, false);
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Engine?.OnActiveChanged(this, nowActive);
        if (wasActive && !nowActive) Engine?.NoteHidden(this);
    }

    public int ChildCount => ChildList.Count;
    public GameObject GetChild(int index) => ChildList[index];

    public int SiblingIndex => Parent?.ChildList.IndexOf(this) ?? (Engine?.RootIndexOf(this) ?? 0);

    /// <summary>
    /// Moves the object under a new parent (or to the root with null), as its last child.
    /// With <paramref name="worldPositionStays"/> the object keeps its world position;
    /// otherwise it keeps its local layout (anchors, offset, size) in the new parent.
    /// </summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = false)
    {
        if (parent == Parent && parent != null) { SetSiblingIndex(parent.ChildList.Count - 1); return; }
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        var worldPos = worldPositionStays ? Transform.Position : default;
        var wasActive = ActiveInHierarchy;
        if (Parent != null) { Parent.ChildList.Remove(this); Parent.ChildrenVersion++; }
        else Engine?.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            parent.ChildList.Add(this);
            parent.ChildrenVersion++;
            if (parent.Engine != null && Engine != parent.Engine) parent.Engine.Adopt(this);
        }
        else Engine?.AddRoot(this);
        if (worldPositionStays) Transform.Position = worldPos;
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Engine?.OnActiveChanged(this, nowActive);
        if (wasActive && !nowActive) Engine?.NoteHidden(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent.ChildList;
        var cur = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (cur == index) return;
        list.RemoveAt(cur);
        list.Insert(index, this);
        Parent.ChildrenVersion++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("A component belongs to one object.");
        component.GameObject = this;
        ComponentList.Add(component);
        Engine?.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in ChildList)
        {
            var found = ch.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>The first descendant with this name, depth first.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var ch in ChildList)
        {
            if (ch.Name == name && !ch.IsDestroyed) return ch;
            var deeper = ch.FindChild(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public override string ToString() => Name;
}
