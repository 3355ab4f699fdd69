using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Extensions.Logging;

namespace Sumora.Platform.Net;

/// <summary>
/// Fills records from JSON objects and writes them back. Public fields and properties take part,
/// under their names exactly as written in the record (the records use the wire's names, such as
/// "ProblemCodes"); members the record does not have are ignored, and a number sent as a string is
/// read as the number. The game describes its records in a source-generated context (with
/// IncludeFields, so public fields take part), which keeps them whole in a trimmed build.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        // An optional member left unset is not sent, as the services expect.
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    // These options, once for each context that describes records.
    private static readonly ConditionalWeakTable<IJsonTypeInfoResolver, JsonSerializerOptions> ByResolver = new();

    /// <summary>The record as compact JSON, as <paramref name="types"/> describes it.</summary>
    public static string Write<T>(T value, IJsonTypeInfoResolver types) => JsonSerializer.Serialize(value, TypeInfo<T>(types));

    /// <summary>
    /// The record read from a JSON object, as <paramref name="types"/> describes it; null, with the
    /// reason logged, when the text is not one that fits.
    /// </summary>
    public static T? Read<T>(string? json, IJsonTypeInfoResolver types, ILogger? log) where T : class
    {
        var name = typeof(T).Name;
        if (string.IsNullOrWhiteSpace(json))
        {
            log?.LogWarning("Reading {Record}: the text is empty.", name);
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.LogWarning("Reading {Record}: the JSON is {Kind}, not an object.", name, doc.RootElement.ValueKind);
                return null;
            }
            var record = doc.RootElement.Deserialize(TypeInfo<T>(types));
            if (record == null) log?.LogWarning("Reading {Record}: the JSON gave no record.", name);
            return record;
        }
        catch (JsonException e)
        {
            log?.LogWarning("Reading {Record}: the JSON does not fit: {Reason}", name, e.Message);
            return null;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            log?.LogWarning("Reading {Record}: {Reason}", name, e.Message);
            return null;
        }
    }

    private static JsonTypeInfo<T> TypeInfo<T>(IJsonTypeInfoResolver types) =>
        (JsonTypeInfo<T>)ByResolver.GetValue(types, WithResolver).GetTypeInfo(typeof(T));

    private static JsonSerializerOptions WithResolver(IJsonTypeInfoResolver types)
    {
        var options = new JsonSerializerOptions(Options) { TypeInfoResolver = types };
        options.MakeReadOnly();
        return options;
    }
}
