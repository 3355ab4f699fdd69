namespace Sumora.Platform;

/// <summary>Root objects of the scene and those kept across scenes, and finding objects and components.</summary>
public sealed partial class Engine
{
    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _keptRoots = new();

    public IReadOnlyList<GameObject> SceneRoots => _roots;
    public IReadOnlyList<GameObject> KeptRoots => _keptRoots;

    /// <summary>A new root object in the active scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(name) { Engine = this };
        if (parent != null) go.SetParent(parent, false);
        else AddRoot(go);
        return go;
    }

    internal void Adopt(GameObject go)
    {
        if (go.Engine == this) return;
        go.Engine = this;
        foreach (var c in go.ComponentList) RegisterComponent(c);
        foreach (var ch in go.ChildList) Adopt(ch);
    }

    internal void AddRoot(GameObject go)
    {
        var roots = go.KeptAcrossScenes ? _keptRoots : _roots;
        if (roots.Contains(go)) return;
        roots.Add(go);
        RootsReordered();
    }

    internal void RemoveRoot(GameObject go)
    {
        if (_roots.Remove(go) | _keptRoots.Remove(go)) RootsReordered();
    }

    internal int RootIndexOf(GameObject go) => go.KeptAcrossScenes ? _keptRoots.IndexOf(go) : _roots.IndexOf(go);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossScenes(GameObject go)
    {
        var root = go;
        while (root.Parent != null) root = root.Parent;
        if (root.KeptAcrossScenes) return;
        _roots.Remove(root);
        root.KeptAcrossScenes = true;
        _keptRoots.Add(root);
        RootsReordered();
    }

    /// <summary>The first active object with this name, in the scene and among the kept objects.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots) { var f = FindActive(r, name); if (f != null) return f; }
        foreach (var r in _keptRoots) { var f = FindActive(r, name); if (f != null) return f; }
        return null;
    }

    private static GameObject? FindActive(GameObject o, string name)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var ch in o.ChildList) { var f = FindActive(ch, name); if (f != null) return f; }
        return null;
    }

    /// <summary>Every live component of type T, in creation order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }
}
