using Microsoft.Extensions.Logging;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Ui;

/// <summary>
/// The shipped font faces of one engine, each read once and kept for the engine's life.
/// "Bold" and "Medium" are the Quicksand faces under Data/Fonts; others can be registered.
/// A face that cannot be loaded is logged once and reported as null.
/// </summary>
public sealed class FontLibrary
{
    private readonly Engine _engine;
    private readonly Dictionary<string, string> _paths = new()
    {
        [Theme.BoldFace] = "Fonts/Quicksand-Bold.ttf",
        [Theme.MediumFace] = "Fonts/Quicksand-Medium.ttf",
    };
    private readonly Dictionary<string, FontFace?> _faces = new();

    public FontLibrary(Engine engine) => _engine = engine;

    public FontFace? Bold => Get(Theme.BoldFace);
    public FontFace? Medium => Get(Theme.MediumFace);

    /// <summary>Makes <paramref name="name"/> load the shipped file at <paramref name="resourcePath"/>.</summary>
    public void Register(string name, string resourcePath)
    {
        _paths[name] = resourcePath;
        _faces.Remove(name);
    }

    public FontFace? Get(string name)
    {
        if (_faces.TryGetValue(name, out var face)) return face;
        face = Load(name);
        _faces[name] = face;
        return face;
    }

    private FontFace? Load(string name)
    {
        var log = _engine.LoggerFor(typeof(FontLibrary));
        if (!_paths.TryGetValue(name, out var resource))
        {
            log.LogError("There is no font face named '{Face}'.", name);
            return null;
        }
        var file = _engine.Resources.FindFile(resource);
        if (file == null)
        {
            log.LogError("The font file '{Resource}' of face '{Face}' is not shipped.", resource, name);
            return null;
        }
        try { return new FontFace(name, file); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            log.LogError("The font file '{File}' of face '{Face}' could not be read: {Message}", file, name, e.Message);
            return null;
        }
    }
}
