namespace Sumora.Configuration;

/// <summary>
/// Keys match ignoring case, '-' and '_', so "versionCheckHost", "--version-check-host" and
/// SUMORA_VERSION_CHECK_HOST name one setting. Nesting levels are joined with ':', and an
/// environment-style "__" is a nesting level too: "audio:volume" is also SUMORA_AUDIO__VOLUME.
/// Every layer stores its keys in this canonical form and remembers how each was spelt.
/// </summary>
public static class RelaxedKeys
{
    /// <summary>The canonical form: lower case, without '-' and '_', nesting levels joined with ':'.</summary>
    public static string Normalize(string key)
    {
        var levels = key.Replace("__", ":", StringComparison.Ordinal).Split(':');
        return string.Join(':', levels.Select(l => new string(l.Where(c => c is not ('-' or '_')).ToArray()).ToLowerInvariant()));
    }

    /// <summary>A key with an empty level ("", "--", "audio:") names nothing.</summary>
    public static bool IsUsable(string key) => Normalize(key).Split(':').All(l => l.Length > 0);

    /// <summary>
    /// The layer's values under canonical keys, a later spelling of one key winning as it would in
    /// the layer itself; <paramref name="spellings"/> gets each canonical key's spelling as given.
    /// </summary>
    internal static Dictionary<string, string?> Relax(IEnumerable<KeyValuePair<string, string?>> data, Dictionary<string, string> spellings)
    {
        var relaxed = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in data)
        {
            if (!IsUsable(key)) continue;
            var canonical = Normalize(key);
            relaxed[canonical] = value;
            spellings[canonical] = key;
        }
        return relaxed;
    }
}
