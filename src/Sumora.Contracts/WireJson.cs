using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Sumora.Contracts;

// One set of serializer options for both ends of the wire: member names are written exactly as
// the records spell them, read case-insensitively, and absent values are left out. The types come
// from WireJsonContext, never from reflection, so a trimmed build reads and writes the same bytes.
public static class WireJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    // The wire's description of T; a type WireJsonContext does not list throws NotSupportedException.
    public static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            NumberHandling = JsonNumberHandling.Strict,
            MaxDepth = 32,
            TypeInfoResolver = WireJsonContext.Default,
        };
        options.Converters.Add(new UtcDateTimeConverter());
        options.MakeReadOnly();
        return options;
    }
}
