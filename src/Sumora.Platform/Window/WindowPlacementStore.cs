using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Sumora.Platform.Storage;

namespace Sumora.Platform.Window;

/// <summary>
/// The window's place across starts, in a small file of its own (window.json in the data folder):
///     {"version":1,"x":120,"y":80,"width":540,"height":960,"fullScreen":false}
/// Written whole and atomically (<see cref="DiskFile.Replace"/>) when the window closes. Read
/// defensively: a missing file is no placement; a file that is damaged (not that form, numbers out
/// of any desktop's range, too large to be ours) is ignored with one log line, and the next save
/// writes a good one in its place — the file only ever holds what the next close writes anyway.
/// A path that is not a regular file (a folder, a named pipe) is neither read nor written.
/// </summary>
public sealed class WindowPlacementStore
{
    public const string DefaultFileName = "window.json";
    private const int FormatVersion = 1;
    private const int MaxFileBytes = 4096;
    // Desktops span a few monitors; anything beyond this was not written by a window.
    private const int MaxCoordinate = 1_000_000;

    private readonly ILogger _log;
    private bool _unusable;

    public string FilePath { get; }

    public WindowPlacementStore(string filePath, ILogger? log = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log ?? NullLogger.Instance;
    }

    public static WindowPlacementStore InDataFolder(AppPaths paths, ILogger? log = null) =>
        new(Path.Combine(paths.DataFolder, DefaultFileName), log);

    /// <summary>The placement last saved, or null when there is none that can be used.</summary>
    public WindowPlacement? Load()
    {
        var kind = DiskFile.KindOf(FilePath);
        if (kind == PathKind.Missing) return null;
        if (kind != PathKind.RegularFile)
        {
            _unusable = true;
            _log.LogWarning("The window's place is not remembered: {Path} is {Kind}, not a file.", FilePath, DiskFile.Describe(kind));
            return null;
        }

        string? problem;
        WindowPlacement placement = default;
        try
        {
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = DiskFile.ReadAtMost(stream, MaxFileBytes + 1);
            problem = bytes.Length > MaxFileBytes ? $"it has more than {MaxFileBytes} bytes" : Parse(bytes, out placement);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message})";
        }
        if (problem == null) return placement;
        _log.LogWarning("The stored window place in {Path} is ignored: {Problem}.", FilePath, problem);
        return null;
    }

    /// <summary>Writes <paramref name="placement"/>; a failed write is logged and changes nothing else.</summary>
    public void Save(WindowPlacement placement)
    {
        if (_unusable) return;
        try
        {
            DiskFile.Replace(FilePath, Serialise(placement));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError("The window's place could not be written to {Path}: {Reason}", FilePath, e.Message);
        }
    }

    private static byte[] Serialise(WindowPlacement p)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteNumber("x", p.X);
            json.WriteNumber("y", p.Y);
            json.WriteNumber("width", p.Width);
            json.WriteNumber("height", p.Height);
            json.WriteBoolean("fullScreen", p.FullScreen);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Null when <paramref name="bytes"/> hold a placement, else what is wrong with them.</summary>
    private static string? Parse(byte[] bytes, out WindowPlacement placement)
    {
        placement = default;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            if (!Whole(root, "version", out var version) || version != FormatVersion) return "its version is not " + FormatVersion;
            if (!Whole(root, "x", out var x) || !Whole(root, "y", out var y)) return "it has no whole-number x and y";
            if (!Whole(root, "width", out var width) || !Whole(root, "height", out var height)) return "it has no whole-number width and height";
            if (Math.Abs(x) > MaxCoordinate || Math.Abs(y) > MaxCoordinate) return "its position is beyond any desktop";
            if (width <= 0 || height <= 0 || width > MaxCoordinate || height > MaxCoordinate) return "its size is not that of a window";
            if (!root.TryGetProperty("fullScreen", out var full) || full.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return "it does not say whether the window was full screen";
            placement = new WindowPlacement(x, y, width, height, full.GetBoolean());
            return null;
        }
        catch (JsonException)
        {
            return "it is not JSON";
        }
    }

    private static bool Whole(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }
}
