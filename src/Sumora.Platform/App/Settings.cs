using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Configuration;

namespace Sumora.Platform.App;

/// <summary>
/// The game's settings, layered in rising order: built-in defaults, settings.json in the config
/// folder, SUMORA_* environment variables, command-line options (see <see cref="LayeredSettings"/>
/// for the layers and <see cref="RelaxedKeys"/> for how keys match: "versionCheckHost",
/// "--version-check-host" and SUMORA_VERSION_CHECK_HOST are one setting, "audio:volume" is also
/// SUMORA_AUDIO__VOLUME). A higher layer wins.
///
/// A value that does not parse as the kind asked for is logged once and the caller's default used;
/// so is a number or true/false in settings.json where a text is asked for (an address given as 5).
/// Values of settings whose names look secret (token, ticket, password, secret, key) never reach the
/// log, and other values reach it cut to a bounded excerpt.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = LayeredSettings.EnvironmentPrefix;

    private readonly LayeredSettings _layers;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly ILogger _log;

    /// <param name="environmentPrefix">The prefix of the process's environment variables to read (<see cref="EnvironmentPrefix"/> for the game), or null to read none.</param>
    public Settings(
        IReadOnlyDictionary<string, string>? defaults = null,
        string? settingsFile = null,
        string? environmentPrefix = null,
        IReadOnlyList<string>? commandLine = null,
        ILogger? log = null)
    {
        _log = log ?? NullLogger.Instance;
        _layers = LayeredSettings.Build(defaults, settingsFile, environmentPrefix, commandLine, log: _log);
    }

    /// <summary>No settings at all: every getter answers its default.</summary>
    public static Settings Empty => new();

    /// <summary>The settings of this process: its SUMORA_* variables and arguments, and settings.json in <paramref name="configFolder"/>.</summary>
    public static Settings ForProcess(IReadOnlyDictionary<string, string> defaults, string configFolder, IReadOnlyList<string> args, ILogger? log = null) =>
        new(defaults, Path.Combine(configFolder, FileName), EnvironmentPrefix, args, log);

    /// <summary>The words of the command line that are not options, in order.</summary>
    public IReadOnlyList<string> Positional => _layers.Positional;

    /// <summary>Sets a value while the game runs (the address of a backend started in-process, say).</summary>
    public void Set(string key, string value) => _layers.Set(key, value);

    public bool Has(string key) => _layers.Find(key) != null;

    /// <summary>Where the value in force came from: "defaults", the settings file, "environment", "command line" or "set at run time"; null when unset.</summary>
    public string? SourceOf(string key) => _layers.Find(key)?.Layer.Origin;

    public string GetString(string key, string defaultValue = "")
    {
        if (_layers.Find(key) is not var (value, layer)) return defaultValue;
        var kind = layer is SettingsFileLayer file ? file.KindOf(RelaxedKeys.Normalize(key)) : JsonValueKind.String;
        if (kind == JsonValueKind.String) return value;
        if (_reported.Add(RelaxedKeys.Normalize(key) + "\n" + value))
            _log.LogWarning("setting '{Key}' = {Value} in {Source} is {Kind}, not a text; using the default {Default}", key, Redact.Value(key, value),
                layer.Origin, SettingsFileLayer.KindName(kind), Redact.Value(key, defaultValue));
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
        foreach (var (key, value, layer) in _layers.Overrides().OrderBy(o => o.Key, StringComparer.Ordinal))
            _log.LogInformation("setting '{Key}' = {Value} (from {Source})", key, Redact.Value(key, value), layer.Origin);
    }

    private delegate bool Parser<T>(string text, out T value);

    private T Get<T>(string key, T defaultValue, string kindName, Parser<T> parse)
    {
        if (_layers.Find(key) is not var (value, _)) return defaultValue;
        if (parse(value, out var v)) return v;
        if (_reported.Add(RelaxedKeys.Normalize(key) + "\n" + value))
        {
            var shownDefault = Convert.ToString(defaultValue, CultureInfo.InvariantCulture)?.ToLowerInvariant();
            _log.LogWarning("setting '{Key}' = {Value} is not {Kind}; using the default {Default}", key, Redact.Value(key, value), kindName,
                Redact.LooksSecret(key) ? "(hidden)" : shownDefault);
        }
        return defaultValue;
    }
}
