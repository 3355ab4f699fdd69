namespace Sumora.Tests;

/// <summary>
/// Real environment variables of this process for one test, read through the same provider as the
/// game's SUMORA_ variables, but under a prefix of the test's own so that tests running at the same
/// time never see each other's. A name given as SUMORA_X (in any case) is set under the test's
/// prefix in that case; any other name gets the test's mark in front. Removed when disposed.
/// </summary>
internal sealed class TestEnvironment : IDisposable
{
    private const string GamePrefix = "SUMORA_";
    private readonly List<string> _set = [];

    public TestEnvironment(params (string Name, string Value)[] variables)
    {
        var mark = "T" + Guid.NewGuid().ToString("N")[..10].ToUpperInvariant() + "_";
        Prefix = GamePrefix + mark;
        foreach (var (name, value) in variables)
        {
            var real = name.StartsWith(GamePrefix, StringComparison.OrdinalIgnoreCase)
                ? name[..GamePrefix.Length] + (name[..GamePrefix.Length] == GamePrefix.ToLowerInvariant() ? mark.ToLowerInvariant() : mark) + name[GamePrefix.Length..]
                : mark + name;
            Environment.SetEnvironmentVariable(real, value);
            _set.Add(real);
        }
    }

    /// <summary>The prefix to read, in place of SUMORA_.</summary>
    public string Prefix { get; }

    public void Dispose()
    {
        foreach (var name in _set) Environment.SetEnvironmentVariable(name, null);
    }
}
