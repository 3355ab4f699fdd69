namespace Sumora.Platform;

/// <summary>
/// What serves one engine for its whole life, one of each type, made on first use: the clients of
/// the outside services and the game's own per-run helpers (where the save file lives, a read begun
/// ahead of its scene). Reached through <see cref="Engine.Services"/>, so nothing of the kind is
/// static and two engines in one process (tests, benchmarks) never share it.
/// </summary>
public sealed class EngineServices
{
    private readonly Engine _engine;
    private readonly Dictionary<Type, object> _services = new();

    internal EngineServices(Engine engine) => _engine = engine;

    /// <summary>The engine's <typeparamref name="T"/>, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T Get<T>(Func<Engine, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = create(_engine);
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>The engine's <typeparamref name="T"/> if one has been made.</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Puts <paramref name="service"/> in place of whatever <typeparamref name="T"/> the engine had.</summary>
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>Ends, last made first, the services that hold something to release (files open, work pending): the engine is shutting down.</summary>
    internal void DisposeAll(Action<object, Exception> failed)
    {
        foreach (var service in _services.Values.Reverse().ToList())
        {
            if (service is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e) { failed(service, e); }
        }
    }
}
