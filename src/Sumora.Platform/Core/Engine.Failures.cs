using Microsoft.Extensions.Logging;

namespace Sumora.Platform;

/// <summary>
/// Component steps run guarded: an exception is logged and the frame goes on with the next
/// component. A step that fails every frame is logged sparingly.
/// </summary>
public sealed partial class Engine
{
    private readonly Dictionary<Type, ILogger> _loggers = new();
    private readonly Dictionary<(Component, string), int> _failures = new();

    internal void Guard(Component c, string step, Action action)
    {
        try { action(); }
        catch (Exception e) { LogStepFailure(c, step, e); }
    }

    internal void LogStepFailure(Component c, string step, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        // A step that fails every frame would flood the log: the 1st, 10th, 100th ... failure is written.
        var key = (c, step);
        _failures.TryGetValue(key, out var count);
        _failures[key] = ++count;
        if (count != 1 && !IsPowerOfTen(count)) return;
        if (count == 1)
            _log.LogError(e, "{Component} on '{Object}' failed in {Step}: {Message}", c.GetType().Name, c.GameObject.Name, step, e.Message);
        else
            _log.LogError("{Component} on '{Object}' has now failed {Count} times in {Step}: {Message}", c.GetType().Name, c.GameObject.Name, count, step, e.Message);
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    /// <summary>Failure counts of destroyed components go with them.</summary>
    private void ForgetFailuresOfDestroyed()
    {
        if (_failures.Count == 0) return;
        foreach (var key in _failures.Keys.ToArray()) if (key.Item1.IsDestroyed) _failures.Remove(key);
    }

    internal void LogWarning(string message) => _log.LogWarning("{Message}", message);

    public ILogger LoggerFor(Type type)
    {
        if (!_loggers.TryGetValue(type, out var l)) _loggers[type] = l = Logging.CreateLogger(type.Name);
        return l;
    }
}
