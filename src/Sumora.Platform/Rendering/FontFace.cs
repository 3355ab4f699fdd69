namespace Sumora.Platform.Rendering;

/// <summary>A TrueType face shipped with the game, measured by its own metrics so headless and
/// window runs lay text out the same way.</summary>
public sealed class FontFace
{
    public string Name { get; }
    public string Path { get; }
    public byte[] Data { get; }
    public FontMetrics Metrics { get; }

    public FontFace(string name, string path)
    {
        Name = name;
        Path = path;
        Data = File.ReadAllBytes(path);
        Metrics = FontMetrics.Parse(Data);
    }

    /// <summary>Width and height of one line at <paramref name="size"/> canvas units.</summary>
    public System.Numerics.Vector2 Measure(string text, float size) => new(Metrics.MeasureWidth(text, size), Metrics.LineHeight(size));
}
