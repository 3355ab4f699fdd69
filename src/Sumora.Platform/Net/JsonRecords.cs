using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;

namespace Sumora.Platform.Net;

/// <summary>
/// Fills records from JSON objects and writes them back. Public fields and properties take part,
/// under their names exactly as written in the record (the records use the wire's names, such as
/// "ProblemCodes"); members the record does not have are ignored, and a number sent as a string is
/// read as the number.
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

    /// <summary>The record read from a JSON object; null, with the reason logged, when the text is not one that fits.</summary>
    public static T? Read<T>(string? json, ILogger? log) where T : class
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
            var record = doc.RootElement.Deserialize<T>(Options);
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

    /// <summary>The record as compact JSON.</summary>
    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);
}
