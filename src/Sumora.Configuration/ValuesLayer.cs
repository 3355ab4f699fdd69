/*
 * Keeps settings in memory under normalized keys, beside a map from each normalized key to the
 * spelling it was given in. The constructor hands that map to RelaxedKeys.Relax while loading, and
 * Set later writes both, so Keys and SpellingOf go on matching the stored data.
 */
using Microsoft.Extensions.Configuration;

namespace Sumora.Configuration;

/// <summary>Values given in code: the built-in defaults, and those set while the program runs.</summary>
public sealed class ValuesLayer : ConfigurationProvider, ISettingsLayer
{
    private readonly Dictionary<string, string> _spellings = new(StringComparer.Ordinal);

    public ValuesLayer(string source, IEnumerable<KeyValuePair<string, string>>? values = null)
    {
        Origin = source;
        Data = RelaxedKeys.Relax(values?.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value)) ?? [], _spellings);
    }

    public string Origin { get; }

    public IEnumerable<string> Keys => _spellings.Keys;

    /// <summary>
    /// Expects a normalized key; one without a recorded spelling comes back as it is.
    /// </summary>
    public string SpellingOf(string canonicalKey) => _spellings.GetValueOrDefault(canonicalKey, canonicalKey);

    public override void Set(string key, string? value)
    {
        // An unusable key is dropped without an exception, before either store changes.
        if (!RelaxedKeys.IsUsable(key)) return;
        var canonical = RelaxedKeys.Normalize(key);
        // The latest spelling replaces the earlier one.
        _spellings[canonical] = key;
        base.Set(canonical, value);
    }
}
