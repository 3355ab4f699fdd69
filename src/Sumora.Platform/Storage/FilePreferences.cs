using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Platform.App;

namespace Sumora.Platform.Storage;

/// <summary>
/// Stored preferences of texts and 32-bit whole numbers in one JSON file, by default prefs.json in
/// the data folder:
///     {"version":1,"strings":{"KEY":"text",…},"ints":{"KEY":42,…}}
/// A key holds one kind at a time; setting it as the other kind replaces it.
///
/// Saving: setters only change memory and mark the store changed; <see cref="Save"/> writes when
/// something changed. The engine saves at shutdown and the game saves when it pauses, quits or
/// changes scene, so a crash loses at most the changes since the last of those. Each write is
/// atomic: the new content goes to prefs.json.tmp in the same folder, is flushed to the disk, and
/// is renamed over prefs.json, so the file is always either the old or the new state.
///
/// Loading: a missing file is an empty store. A file that cannot be read or is not in the form
/// above starts the store empty and is moved aside as prefs.json.damaged-YYYYMMDD-HHMMSS (logged),
/// so the next save cannot destroy what might still be recovered by hand. A temporary file left by
/// a write that never finished is deleted.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string DefaultFileName = "prefs.json";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private readonly Func<DateTime> _now;
    private bool _dirty;

    public string FilePath { get; }
    public string TempPath => FilePath + ".tmp";

    public FilePreferences(string filePath, ILogger? log = null, Func<DateTime>? now = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log ?? NullLogger.Instance;
        _now = now ?? (() => DateTime.Now);
        RemoveLeftoverTemp();
        Load();
    }

    public static FilePreferences InDataFolder(AppPaths paths, ILogger? log = null) =>
        new(Path.Combine(paths.DataFolder, DefaultFileName), log);

    public bool HasUnsavedChanges => _dirty;

    public bool HasKey(string key) => _strings.ContainsKey(key) || _ints.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _ints.Remove(key);
        _strings[key] = value;
        _dirty = true;
    }

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _strings.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_strings.Remove(key) | _ints.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_strings.Count + _ints.Count == 0) return;
        _strings.Clear();
        _ints.Clear();
        _dirty = true;
    }

    /// <summary>Writes the store if it changed; a failed write is logged and the changes stay pending.</summary>
    public void Save()
    {
        if (!_dirty) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream))
                {
                    json.WriteStartObject();
                    json.WriteNumber("version", FormatVersion);
                    json.WriteStartObject("strings");
                    foreach (var (k, v) in _strings) json.WriteString(k, v);
                    json.WriteEndObject();
                    json.WriteStartObject("ints");
                    foreach (var (k, v) in _ints) json.WriteNumber(k, v);
                    json.WriteEndObject();
                    json.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError("Stored preferences could not be written to {Path}: {Reason}", FilePath, e.Message);
        }
    }

    private void RemoveLeftoverTemp()
    {
        try
        {
            if (File.Exists(TempPath))
            {
                File.Delete(TempPath);
                _log.LogInformation("Removed an unfinished preferences write at {Path}.", TempPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("The unfinished preferences write at {Path} could not be removed: {Reason}", TempPath, e.Message);
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"it could not be read ({e.Message})");
            return;
        }

        var problem = Parse(bytes);
        if (problem == null) return;
        _strings.Clear();
        _ints.Clear();
        SetAside(problem);
    }

    /// <summary>Fills the store from the file's bytes; the reason the file is damaged, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v != FormatVersion)
                return "it has no known format version";
            if (!root.TryGetProperty("strings", out var strings) || strings.ValueKind != JsonValueKind.Object) return "its \"strings\" are missing";
            if (!root.TryGetProperty("ints", out var ints) || ints.ValueKind != JsonValueKind.Object) return "its \"ints\" are missing";
            foreach (var p in strings.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return $"the text '{p.Name}' is not a text";
                _strings[p.Name] = p.Value.GetString()!;
            }
            foreach (var p in ints.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var n)) return $"the number '{p.Name}' is not a 32-bit whole number";
                if (_strings.ContainsKey(p.Name)) return $"'{p.Name}' is stored both as a text and as a number";
                _ints[p.Name] = n;
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
    }

    private void SetAside(string problem)
    {
        var stamp = _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = FilePath + ".damaged-" + stamp;
        for (int i = 1; File.Exists(aside); i++) aside = FilePath + ".damaged-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside);
            _log.LogWarning("The stored preferences at {Path} are damaged: {Problem}. Starting with none; the old file is kept as {Aside}.", FilePath, problem, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("The stored preferences at {Path} are damaged: {Problem}. Starting with none; the old file could not be kept aside ({Reason}).", FilePath, problem, e.Message);
        }
    }
}
