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
/// atomic and durable (<see cref="DiskFile.Replace"/>): the file is always either the old or the
/// new state, and a save that returned survives a power cut.
///
/// Loading: a missing file is an empty store. A value that cannot be read (a number among the
/// texts, a fraction among the numbers) drops that key only; the rest loads, the dropped keys are
/// logged, and a copy of the file is kept as prefs.json.damaged-YYYYMMDD-HHMMSS. A file that is not
/// in the form above at all starts the store empty and is moved aside under that name, so the next
/// save cannot destroy what might still be recovered by hand. A path that cannot be opened (no
/// permission, a folder or a named pipe in its place) is never opened for reading nor written: the
/// store runs in memory with defaults and says so once. A temporary file left by a write that never
/// finished is deleted.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string DefaultFileName = "prefs.json";
    private const int FormatVersion = 1;
    // The game keeps a dozen short keys; a file far larger than that is not one of ours.
    private const int MaxFileBytes = 1024 * 1024;
    private const int MaxKeysNamed = 10;

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private readonly Func<DateTime> _now;
    private readonly Func<string, Stream> _openForReading;
    private bool _dirty;
    private string? _notWrittenBecause;

    public string FilePath { get; }
    public string TempPath => FilePath + ".tmp";

    /// <param name="openForReading">Opens the file for reading; tests put a failing one in its place.</param>
    public FilePreferences(string filePath, ILogger? log = null, Func<DateTime>? now = null, Func<string, Stream>? openForReading = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log ?? NullLogger.Instance;
        _now = now ?? (() => DateTime.Now);
        _openForReading = openForReading ?? (p => new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.Read));
        RemoveLeftoverTemp();
        Load();
    }

    public static FilePreferences InDataFolder(AppPaths paths, ILogger? log = null) =>
        new(Path.Combine(paths.DataFolder, DefaultFileName), log);

    public bool HasUnsavedChanges => _dirty;

    /// <summary>Why the store is kept in memory only (its path cannot be opened); null while it is saved to its file.</summary>
    public string? NotWrittenBecause => _notWrittenBecause;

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

    /// <summary>
    /// Writes the store if it changed; a failed write is logged and the changes stay pending. A store
    /// whose file could not be opened at load is not written at all (that was logged once then).
    /// </summary>
    public void Save()
    {
        if (!_dirty || _notWrittenBecause != null) return;
        try
        {
            DiskFile.Replace(FilePath, Serialise());
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError("Stored preferences could not be written to {Path}: {Reason}", FilePath, e.Message);
        }
    }

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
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
        return buffer.ToArray();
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
        var kind = DiskFile.KindOf(FilePath);
        switch (kind)
        {
            case PathKind.Missing: return;
            case PathKind.RegularFile: break;
            case PathKind.Unreachable: KeepInMemory("the preferences path is " + DiskFile.Describe(kind)); return;
            default: KeepInMemory($"the preferences path is {DiskFile.Describe(kind)}, not a file"); return;
        }

        byte[] bytes;
        try
        {
            using var stream = _openForReading(FilePath);
            bytes = DiskFile.ReadAtMost(stream, MaxFileBytes + 1);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"the preferences file cannot be opened ({e.Message})");
            return;
        }

        if (bytes.Length > MaxFileBytes)
        {
            SetAside($"it has more than {MaxFileBytes} bytes");
            return;
        }
        var dropped = new List<string>();
        var problem = Parse(bytes, dropped);
        if (problem != null)
        {
            _strings.Clear();
            _ints.Clear();
            SetAside(problem);
        }
        else if (dropped.Count > 0)
        {
            KeepCopy(dropped);
            // The next save writes the file again without what could not be read.
            _dirty = true;
        }
    }

    private void KeepInMemory(string reason)
    {
        _notWrittenBecause = reason;
        _log.LogWarning("Stored preferences are not read from or written to {Path}: {Reason}. The game plays with default preferences.", FilePath, reason);
    }

    /// <summary>
    /// Fills the store from the file's bytes, leaving out each value that cannot be read (named in
    /// <paramref name="dropped"/>); the reason the file as a whole is not a store, or null.
    /// </summary>
    private string? Parse(byte[] bytes, List<string> dropped)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v != FormatVersion)
                return "it has no known format version";
            if (root.TryGetProperty("strings", out var strings))
            {
                if (strings.ValueKind != JsonValueKind.Object) dropped.Add("the \"strings\" section, which is not an object");
                else
                    foreach (var p in strings.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.String) _strings[p.Name] = p.Value.GetString()!;
                        else dropped.Add($"{Excerpt(p.Name)} = {Excerpt(p.Value.GetRawText())}, not a text");
                    }
            }
            if (root.TryGetProperty("ints", out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object) dropped.Add("the \"ints\" section, which is not an object");
                else
                    foreach (var p in ints.EnumerateObject())
                    {
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var n))
                            dropped.Add($"{Excerpt(p.Name)} = {Excerpt(p.Value.GetRawText())}, not a 32-bit whole number");
                        else if (_strings.ContainsKey(p.Name)) dropped.Add($"the number {Excerpt(p.Name)}, also stored as a text");
                        else _ints[p.Name] = n;
                    }
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
    }

    private static string Excerpt(string text) => "'" + (text.Length <= 60 ? text : text[..60] + "…") + "'";

    private void KeepCopy(List<string> dropped)
    {
        var named = string.Join("; ", dropped.Take(MaxKeysNamed)) + (dropped.Count > MaxKeysNamed ? $"; and {dropped.Count - MaxKeysNamed} more" : "");
        var aside = AsidePath();
        try
        {
            File.Copy(FilePath, aside);
            _log.LogWarning("Some stored preferences at {Path} cannot be read and are dropped, the rest is kept: {Dropped}. The file as it was is kept as {Aside}.", FilePath, named, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Some stored preferences at {Path} cannot be read and are dropped, the rest is kept: {Dropped}. No copy of the file could be kept ({Reason}).", FilePath, named, e.Message);
        }
    }

    private string AsidePath()
    {
        var stamp = _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = FilePath + ".damaged-" + stamp;
        for (int i = 1; File.Exists(aside); i++) aside = FilePath + ".damaged-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    private void SetAside(string problem)
    {
        var aside = AsidePath();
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
