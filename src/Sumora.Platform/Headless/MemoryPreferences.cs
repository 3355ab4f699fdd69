/*
 * Keeps text and whole numbers in two dictionaries, with a key in at most one of them, and counts
 * Save calls instead of writing anything out.
 */
using Sumora.Platform.App;

namespace Sumora.Platform.Headless;

/// <summary>Stored preferences that live only as long as the object; for tests.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> _strings = new();
    private readonly Dictionary<string, int> _ints = new();
    public int Saves { get; private set; }

    public bool HasKey(string key) => _strings.ContainsKey(key) || _ints.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    /// <summary>
    /// Drops a number stored under the same key, so after SetInt("a", 5) and SetString("a", "x"),
    /// GetInt("a") gives the default 0, not 5.
    /// </summary>
    public void SetString(string key, string value) { _ints.Remove(key); _strings[key] = value; }
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { _strings.Remove(key); _ints[key] = value; }
    public void DeleteKey(string key) { _strings.Remove(key); _ints.Remove(key); }
    public void DeleteAll() { _strings.Clear(); _ints.Clear(); }
    public void Save() => Saves++;
}
