/*
 * Converts times between DateTime and wire text; WireJson registers it for every record.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

// Times on the wire are UTC with milliseconds and a Z: 2025-03-10T00:00:00.000Z.
public sealed class UtcDateTimeConverter : JsonConverter<DateTime>
{
    /// <summary>
    /// The Z is a literal letter, not a computed offset, so a value must be in UTC before
    /// formatting.
    /// </summary>
    public const string Format = "yyyy-MM-ddTHH:mm:ss.fffZ";

    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.GetString();
        // Text without an offset counts as UTC and one with an offset is shifted: 02:00+02:00
        // becomes 00:00 UTC.
        if (text is not null && DateTime.TryParse(text, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var value))
            return value;
        throw new JsonException("Expected an ISO 8601 UTC date-time.");
    }

    /// <summary>
    /// An Unspecified time is converted as if local; digits below a millisecond are cut, not
    /// rounded.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToUniversalTime().ToString(Format, CultureInfo.InvariantCulture));
}
