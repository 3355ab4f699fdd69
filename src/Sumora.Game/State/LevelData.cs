using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Sumora.Platform.App;

namespace Sumora.Game.State;

/// <summary>Reads the seven level files (text resources "DataFiles/Lv1data" … "DataFiles/Lv7data").</summary>
public static class LevelData
{
    public const int LevelCount = 7;
    public const string Directory = "DataFiles";
    public const string NamePattern = "Lv{0}data";

    public static string ResourcePath(int level) =>
        Directory + "/" + string.Format(CultureInfo.InvariantCulture, NamePattern, level);

    /// <summary>The record held by a level file's text, or null with the reason.</summary>
    public static SolutionsRecord? Parse(string? json, out string error)
    {
        if (json == null)
        {
            error = "the resource is missing or could not be read";
            return null;
        }
        try
        {
            var record = Read(Encoding.UTF8.GetBytes(json));
            error = "";
            return record;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    // A direct pass of the JSON reader: it costs far less to start than the object serialiser,
    // which matters because the level files are read while the main menu first appears.
    private static SolutionsRecord Read(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        Expect(ref reader, JsonTokenType.StartObject, "a level file holds one JSON object");
        List<string[]>? codes = null;
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            var isCodes = reader.ValueTextEquals("ProblemCodes"u8);
            Next(ref reader);
            if (!isCodes)
            {
                reader.Skip();
                continue;
            }
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("\"ProblemCodes\" is not an array");
            codes = [];
            while (Next(ref reader) != JsonTokenType.EndArray) codes.Add(ReadCode(ref reader, codes.Count));
        }
        if (reader.Read()) throw new JsonException("there is more after the level object");
        return codes == null ? throw new JsonException("the text holds no \"ProblemCodes\" array") : new SolutionsRecord { ProblemCodes = codes };
    }

    private static string[] ReadCode(ref Utf8JsonReader reader, int index)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"problem code {index} is not an array of texts");
        var texts = new List<string>(3);
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException($"problem code {index} holds something other than texts");
            texts.Add(reader.GetString()!);
        }
        return texts.ToArray();
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw new JsonException("the text ends too early");

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type, string message)
    {
        if (Next(ref reader) != type) throw new JsonException(message);
    }

    /// <summary>The record of one level, or null after logging why it could not be loaded.</summary>
    public static SolutionsRecord? Load(IResources resources, int level, ILogger log)
    {
        var path = ResourcePath(level);
        string? text;
        try
        {
            text = resources.LoadText(path);
        }
        catch (Exception e)
        {
            log.LogError("Level file {Path} could not be read: {Message}", path, e.Message);
            return null;
        }

        var record = Parse(text, out var error);
        if (record == null) log.LogError("Level file {Path} was not loaded: {Message}", path, error);
        else LeaveOutUnplayable(record, level, path, log);
        return record;
    }

    // A code that cannot become a question is dropped here, once, so the draw picks only among
    // playable codes and a level left with none is refused by the menus before a run is paid for.
    private static void LeaveOutUnplayable(SolutionsRecord record, int level, string path, ILogger log)
    {
        var refused = 0;
        var first = "";
        var kept = new List<string[]>(record.ProblemCodes.Count);
        for (var i = 0; i < record.ProblemCodes.Count; i++)
        {
            var raw = record.ProblemCodes[i];
            if (PlayableCode.TryRead(level, raw, out _, out var why))
            {
                kept.Add(raw);
                continue;
            }
            if (refused++ == 0) first = $"code {i} [{Excerpt(string.Join(" | ", raw))}]: {Excerpt(why)}";
        }
        if (refused == 0) return;
        record.ProblemCodes = kept;
        log.LogError("Level file {Path}: {Refused} of {Total} problem codes cannot be played and are left out; the first is {First}.",
            path, refused, refused + kept.Count, first);
    }

    // A level file's texts are quoted in the log only this far.
    private const int ExcerptLength = 80;

    private static string Excerpt(string text) => TextBound.Cut(text, ExcerptLength);

    /// <summary>
    /// The loading pass: levels 1 to 7 in order, stopping at the first level that fails (logged), so
    /// element n − 1 of the result is the record of level n and later levels are absent.
    /// </summary>
    public static List<SolutionsRecord> LoadAll(IResources resources, ILogger log)
    {
        var records = new List<SolutionsRecord>(LevelCount);
        for (var level = 1; level <= LevelCount; level++)
        {
            var record = Load(resources, level, log);
            if (record == null) break;
            records.Add(record);
        }
        return records;
    }
}
