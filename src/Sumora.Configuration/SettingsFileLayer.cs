using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.Logging;

namespace Sumora.Configuration;

/// <summary>
/// settings.json, through the framework's JSON file provider (which finds and opens the file): one
/// JSON object, comments and trailing commas allowed; texts, numbers and true/false are values,
/// null leaves a setting unset, objects nest. The framework's own parser keeps neither the kind of
/// a value nor a null, and both count here, so this layer reads the document itself. A file that
/// cannot be read or parsed, or is not an object, is logged and ignored as a whole; a list where a
/// value belongs is logged naming the setting and ignored; a missing file is no settings at all.
/// </summary>
public sealed class SettingsFileLayer(SettingsFileLayer.LayerSource source) : JsonConfigurationProvider(source), ISettingsLayer
{
    private static readonly JsonDocumentOptions Reading = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly Dictionary<string, string> _spellings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonValueKind> _kinds = new(StringComparer.Ordinal);

    public string Origin => source.FullPath;

    public IEnumerable<string> Keys => _spellings.Keys;

    public string SpellingOf(string canonicalKey) => _spellings.GetValueOrDefault(canonicalKey, canonicalKey);

    /// <summary>What the file holds for a canonical key: a text, a number, true or false.</summary>
    public JsonValueKind KindOf(string canonicalKey) => _kinds.GetValueOrDefault(canonicalKey, JsonValueKind.String);

    public override void Load()
    {
        try
        {
            if (Directory.Exists(source.FullPath)) throw new IOException("it is a folder");
            base.Load();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            source.Log.LogWarning("The settings file {Path} could not be read ({Reason}); it is ignored.", source.FullPath, e.Message);
            Data = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        }
    }

    public override void Load(Stream stream)
    {
        var values = new List<KeyValuePair<string, string?>>();
        var kinds = new List<(string Key, JsonValueKind Kind)>();
        try
        {
            using var doc = JsonDocument.Parse(stream, Reading);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                source.Log.LogWarning("The settings file {Path} holds {Kind}, not an object of settings; it is ignored.", source.FullPath, KindName(doc.RootElement.ValueKind));
                return;
            }
            Flatten(doc.RootElement, "", values, kinds);
        }
        catch (JsonException e)
        {
            source.Log.LogWarning("The settings file {Path} is not valid JSON ({Reason}); it is ignored.", source.FullPath, e.Message);
            return;
        }
        Data = RelaxedKeys.Relax(values, _spellings);
        foreach (var (key, kind) in kinds) _kinds[RelaxedKeys.Normalize(key)] = kind;
    }

    public static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    private void Flatten(JsonElement obj, string prefix, List<KeyValuePair<string, string?>> values, List<(string, JsonValueKind)> kinds)
    {
        foreach (var p in obj.EnumerateObject())
        {
            var key = prefix + p.Name;
            var kind = p.Value.ValueKind;
            switch (kind)
            {
                case JsonValueKind.Object: Flatten(p.Value, key + ":", values, kinds); continue;
                case JsonValueKind.Null: continue;
                case JsonValueKind.Array:
                    source.Log.LogWarning("setting '{Key}' in {Path} is {Kind}, not a single value; it is ignored.", key, source.FullPath, KindName(kind));
                    continue;
            }
            values.Add(KeyValuePair.Create(key, (string?)(kind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => p.Value.GetRawText(),
            })));
            kinds.Add((key, kind));
        }
    }

    public sealed class LayerSource : JsonConfigurationSource
    {
        public LayerSource(string path, ILogger log)
        {
            FullPath = System.IO.Path.GetFullPath(path);
            Log = log;
            Path = FullPath;
            Optional = true;
            ReloadOnChange = false;
            ResolveFileProvider();
        }

        public string FullPath { get; }
        public ILogger Log { get; }

        public override IConfigurationProvider Build(IConfigurationBuilder builder)
        {
            EnsureDefaults(builder);
            return new SettingsFileLayer(this);
        }
    }
}
