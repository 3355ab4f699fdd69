using Microsoft.Extensions.Logging;

namespace Sumora.Platform;

/// <summary>Object templates registered under resource paths, and their copies.</summary>
public sealed partial class Engine
{
    private readonly Dictionary<string, Action<GameObject>> _templates = new();

    /// <summary>Registers an object template under a resource path ("Prefabs/numbers/7").</summary>
    public void RegisterTemplate(string path, Action<GameObject> build) => _templates[path] = build;
    public bool HasTemplate(string path) => _templates.ContainsKey(path);

    /// <summary>
    /// A new copy of a template, named after the template as <see cref="CopyName"/> says, under
    /// <paramref name="parent"/>; null (logged) when no template has that path.
    /// </summary>
    public GameObject? Instantiate(string path, GameObject? parent = null)
    {
        if (!_templates.TryGetValue(path, out var build))
        {
            _log.LogError("There is no template at '{Path}'.", path);
            return null;
        }
        var name = CopyName.Of(path[(path.LastIndexOf('/') + 1)..]);
        GameObject go = null!;
        Build(() =>
        {
            go = CreateObject(name, parent);
            build(go);
        });
        return go;
    }
}
