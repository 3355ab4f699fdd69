using System.Collections;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Sumora.Platform.App;

/// <summary>
/// The game's settings, layered in rising order: built-in defaults, settings.json in the config
/// folder, SUMORA_* environment variables, command-line options. A higher layer wins.
///
/// Keys: names match ignoring case, '-' and '_', so "versionCheckHost", "--version-check-host" and
/// SUMORA_VERSION_CHECK_HOST all name the same setting. Nesting levels are joined with ':': a nested
/// object {"audio":{"volume":3}} in settings.json, "--audio:volume 3" and SUMORA_AUDIO__VOLUME=3
/// (a double underscore) are all the setting "audio:volume".
///
/// Command line: "--key value", "--key=value", and "--flag" alone (followed by nothing or by another
/// option) meaning "true". "--" ends the options; other words are kept in <see cref="Positional"/>.
///
/// settings.json: one JSON object (comments and trailing commas allowed); texts, numbers and
/// true/false are values, null leaves a setting unset, objects nest. A file that cannot be read or
/// parsed, or is not an object, is logged and ignored as a whole; a list where a value belongs is
/// logged naming the setting and ignored.
///
/// A value that does not parse as the kind asked for is logged once and the caller's default used;
/// so is a number or true/false in settings.json where a text is asked for (an address given as 5).
/// Values of settings whose names look secret (token, ticket, password, secret, key) never reach the
/// log, and other values reach it cut to a bounded excerpt.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "SUMORA_";

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly ILogger _log;

    private readonly record struct Entry(string Key, string Value, string Source, JsonValueKind Kind = JsonValueKind.String);

    public IReadOnlyList<string> Positional { get; }

    public Settings(
        IReadOnlyDictionary<string, string>? defaults = null,
        string? settingsFile = null,
        IReadOnlyDictionary<string, string>? environment = null,
        IReadOnlyList<string>? commandLine = null,
        ILogger? log = null)
    {
        _log = log ?? NullLogger.Instance;
        foreach (var (k, v) in defaults ?? new Dictionary<string, string>()) Put(k, v, "defaults");
        if (settingsFile != null) foreach (var (k, v, kind) in ReadFile(settingsFile, _log)) Put(k, v, settingsFile, kind);
        if (environment != null) foreach (var (k, v) in FromEnvironment(environment)) Put(k, v, "environment");
        var (options, positional) = ParseCommandLine(commandLine ?? [], _log);
        foreach (var (k, v) in options) Put(k, v, "command line");
        Positional = positional;
    }

    /// <summary>No settings at all: every getter answers its default.</summary>
    public static Settings Empty => new();

    /// <summary>Sets a value while the game runs (the address of a backend started in-process, say).</summary>
    public void Set(string key, string value) => Put(key, value, "set at run time");

    /// <summary>The settings of this process: its environment and arguments, and settings.json in <paramref name="configFolder"/>.</summary>
    public static Settings ForProcess(IReadOnlyDictionary<string, string> defaults, string configFolder, IReadOnlyList<string> args, ILogger? log = null) =>
        new(defaults, Path.Combine(configFolder, FileName), ProcessEnvironment(), args, log);

    public static IReadOnlyDictionary<string, string> ProcessEnvironment()
    {
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string k && e.Value is string v) env[k] = v;
        return env;
    }

    public bool Has(string key) => _values.ContainsKey(Normalize(key));

    /// <summary>Where the value in force came from: "defaults", the settings file, "environment" or "command line"; null when unset.</summary>
    public string? SourceOf(string key) => _values.TryGetValue(Normalize(key), out var e) ? e.Source : null;

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(Normalize(key), out var e)) return defaultValue;
        if (e.Kind == JsonValueKind.String) return e.Value;
        if (_reported.Add(e.Key + "\n" + e.Value))
            _log.LogWarning("setting '{Key}' = {Value} in {Source} is {Kind}, not a text; using the default {Default}", key, Redact.Value(key, e.Value),
                e.Source, KindName(e.Kind), Redact.Value(key, defaultValue));
        return defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Get(key, defaultValue, "a whole number", (string s, out int v) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v));

    public float GetFloat(string key, float defaultValue = 0) =>
        Get(key, defaultValue, "a number", (string s, out float v) =>
            float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v));

    /// <summary>true/false, yes/no, on/off and 1/0, in any case.</summary>
    public bool GetBool(string key, bool defaultValue = false) =>
        Get(key, defaultValue, "true or false", (string s, out bool v) =>
        {
            switch (s.Trim().ToLowerInvariant())
            {
                case "true" or "yes" or "on" or "1": v = true; return true;
                case "false" or "no" or "off" or "0": v = false; return true;
                default: v = false; return false;
            }
        });

    /// <summary>Logs every setting not at its built-in default with where it came from; secret-looking values hidden.</summary>
    public void LogOverrides()
    {
        foreach (var e in _values.Values.Where(e => e.Source != "defaults").OrderBy(e => e.Key, StringComparer.Ordinal))
            _log.LogInformation("setting '{Key}' = {Value} (from {Source})", e.Key, Redact.Value(e.Key, e.Value), e.Source);
    }

    /// <summary>
    /// The canonical form of a key: lower case, without '-' and '_', nesting levels joined with ':'.
    /// An environment-style "__" is a nesting level.
    /// </summary>
    public static string Normalize(string key)
    {
        var levels = key.Replace("__", ":", StringComparison.Ordinal).Split(':');
        return string.Join(':', levels.Select(l => new string(l.Where(c => c is not ('-' or '_')).ToArray()).ToLowerInvariant()));
    }

    public static IEnumerable<KeyValuePair<string, string>> FromEnvironment(IReadOnlyDictionary<string, string> environment)
    {
        foreach (var (name, value) in environment)
        {
            if (name.Length <= EnvironmentPrefix.Length || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            yield return new(name[EnvironmentPrefix.Length..], value);
        }
    }

    public static (List<KeyValuePair<string, string>> Options, List<string> Positional) ParseCommandLine(IReadOnlyList<string> args, ILogger? log = null)
    {
        var options = new List<KeyValuePair<string, string>>();
        var positional = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--")
            {
                positional.AddRange(args.Skip(i + 1));
                break;
            }
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                positional.Add(a);
                continue;
            }
            var body = a[2..];
            var eq = body.IndexOf('=');
            string key, value;
            if (eq >= 0) (key, value) = (body[..eq], body[(eq + 1)..]);
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) (key, value) = (body, args[++i]);
            else (key, value) = (body, "true");
            if (Normalize(key).Split(':').Any(l => l.Length == 0))
            {
                (log ?? NullLogger.Instance).LogWarning("The command-line option '{Option}' has no usable name; ignored.", "--" + key);
                continue;
            }
            options.Add(new(key, value));
        }
        return (options, positional);
    }

    internal static List<(string Key, string Value, JsonValueKind Kind)> ReadFile(string path, ILogger log)
    {
        var result = new List<(string, string, JsonValueKind)>();
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            log.LogDebug("There is no settings file at {Path}; using the other settings.", path);
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The settings file {Path} could not be read ({Reason}); it is ignored.", path, e.Message);
            return result;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.LogWarning("The settings file {Path} holds {Kind}, not an object of settings; it is ignored.", path, KindName(doc.RootElement.ValueKind));
                return result;
            }
            Flatten(doc.RootElement, "", path, result, log);
        }
        catch (JsonException e)
        {
            log.LogWarning("The settings file {Path} is not valid JSON ({Reason}); it is ignored.", path, e.Message);
            result.Clear();
        }
        return result;
    }

    private static void Flatten(JsonElement obj, string prefix, string path, List<(string, string, JsonValueKind)> into, ILogger log)
    {
        foreach (var p in obj.EnumerateObject())
        {
            var key = prefix + p.Name;
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Object: Flatten(p.Value, key + ":", path, into, log); break;
                case JsonValueKind.String: into.Add((key, p.Value.GetString()!, JsonValueKind.String)); break;
                case JsonValueKind.Number: into.Add((key, p.Value.GetRawText(), JsonValueKind.Number)); break;
                case JsonValueKind.True: into.Add((key, "true", JsonValueKind.True)); break;
                case JsonValueKind.False: into.Add((key, "false", JsonValueKind.False)); break;
                case JsonValueKind.Null: break;
                default:
                    log.LogWarning("setting '{Key}' in {Path} is {Kind}, not a single value; it is ignored.", key, path, KindName(p.Value.ValueKind));
                    break;
            }
        }
    }

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    private delegate bool Parser<T>(string text, out T value);

    private T Get<T>(string key, T defaultValue, string kindName, Parser<T> parse)
    {
        if (!_values.TryGetValue(Normalize(key), out var e)) return defaultValue;
        if (parse(e.Value, out var v)) return v;
        if (_reported.Add(e.Key + "\n" + e.Value))
        {
            var shownDefault = Convert.ToString(defaultValue, CultureInfo.InvariantCulture)?.ToLowerInvariant();
            _log.LogWarning("setting '{Key}' = {Value} is not {Kind}; using the default {Default}", key, Redact.Value(key, e.Value), kindName,
                Redact.LooksSecret(key) ? "(hidden)" : shownDefault);
        }
        return defaultValue;
    }

    private void Put(string key, string value, string source, JsonValueKind kind = JsonValueKind.String)
    {
        var n = Normalize(key);
        if (n.Split(':').Any(l => l.Length == 0)) return;
        _values[n] = new Entry(key, value, source, kind);
    }
}
