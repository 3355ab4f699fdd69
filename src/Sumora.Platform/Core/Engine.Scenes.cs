using Microsoft.Extensions.Logging;

namespace Sumora.Platform;

/// <summary>The scene registry and scene loading: which scene is active, and what it owns.</summary>
public sealed partial class Engine
{
    private readonly Dictionary<string, Action<Engine>> _scenes = new();
    private readonly List<IDisposable> _sceneResources = new();
    private string? _sceneToLoad;

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Registers the code that builds a scene.</summary>
    public void RegisterScene(string name, Action<Engine> build) => _scenes[name] = build;
    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Loads a scene at the end of this frame: every object not kept across scenes goes.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            _log.LogError("There is no scene named '{Scene}'.", name);
            return;
        }
        _sceneToLoad = name;
    }

    /// <summary>Loads a scene now; for hosts and tests between frames.</summary>
    public void LoadSceneNow(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"There is no scene named '{name}'.");
        SwitchScene(name);
    }

    /// <summary>A resource the active scene loaded; released, last first, when the scene goes.</summary>
    public T OwnByScene<T>(T resource) where T : IDisposable { _sceneResources.Add(resource); return resource; }

    private void LoadRequestedScene()
    {
        if (_sceneToLoad == null) return;
        var name = _sceneToLoad;
        _sceneToLoad = null;
        SwitchScene(name);
    }

    private void SwitchScene(string name)
    {
        foreach (var root in _roots.ToArray()) QueueDestroy(root);
        FlushDestroyed();
        ReleaseSceneResources();
        ActiveSceneName = name;
        Build(() => _scenes[name](this));
        NoteStructureChanged();
        _log.LogInformation("Scene '{Scene}' loaded.", name);
    }

    private void ReleaseSceneResources()
    {
        for (int i = _sceneResources.Count - 1; i >= 0; i--)
        {
            try { _sceneResources[i].Dispose(); }
            catch (Exception e) { _log.LogWarning(e, "Releasing a resource of scene '{Scene}' failed.", ActiveSceneName); }
        }
        _sceneResources.Clear();
    }
}
