using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Sumora.Platform.App;

/// <summary>
/// Text resources shipped in a folder (the Data folder next to the executable). A resource path
/// has no extension; the file may be stored with ".json" or ".txt".
/// </summary>
public sealed class FileResources(string root, ILogger? log = null) : IResources
{
    private static readonly string[] Extensions = ["", ".json", ".txt"];
    private readonly ILogger _log = log ?? NullLogger.Instance;
    public string Root { get; } = Path.GetFullPath(root);

    public string? FindFile(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains("..") || Path.IsPathRooted(path)) return null;
        foreach (var ext in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(Root, path + ext));
            if (!full.StartsWith(Root, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public string? LoadText(string path)
    {
        var file = FindFile(path);
        if (file == null)
        {
            _log.LogWarning("There is no text resource '{Path}' under {Root}.", path, Root);
            return null;
        }
        try { return File.ReadAllText(file); }
        catch (Exception e)
        {
            _log.LogWarning("The text resource '{Path}' could not be read: {Message}", path, e.Message);
            return null;
        }
    }
}
