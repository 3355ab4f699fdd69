using System.Globalization;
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
            var record = JsonSerializer.Deserialize(json, LevelJsonContext.Default.SolutionsRecord);
            if (record?.ProblemCodes == null)
            {
                error = "the text holds no \"ProblemCodes\" array";
                return null;
            }
            error = "";
            return record;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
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
        return record;
    }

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
