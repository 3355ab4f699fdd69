using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.EnvironmentVariables;

namespace Sumora.Configuration;

/// <summary>
/// The process's environment variables that start with the prefix (SUMORA_, in any case), read by
/// the framework's provider, which drops the prefix and turns "__" into a nesting level.
/// </summary>
public sealed class EnvironmentLayer(string prefix) : EnvironmentVariablesConfigurationProvider(prefix), ISettingsLayer
{
    private readonly Dictionary<string, string> _spellings = new(StringComparer.Ordinal);

    public string Origin => "environment";

    public IEnumerable<string> Keys => _spellings.Keys;

    // As the variable is named: the provider has already turned its "__" into ':'.
    public string SpellingOf(string canonicalKey) =>
        _spellings.GetValueOrDefault(canonicalKey, canonicalKey).Replace(":", "__", StringComparison.Ordinal);

    public override void Load()
    {
        base.Load();
        Data = RelaxedKeys.Relax(Data, _spellings);
    }

    public sealed class LayerSource(string prefix) : IConfigurationSource
    {
        public IConfigurationProvider Build(IConfigurationBuilder builder) => new EnvironmentLayer(prefix);
    }
}
