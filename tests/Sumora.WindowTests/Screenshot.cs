using StbImageSharp;

namespace Sumora.WindowTests;

/// <summary>A decoded screenshot with the few questions the window tests ask of it.</summary>
internal sealed class Screenshot
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgb;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot was written at {path}.");
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Width = img.Width;
        Height = img.Height;
        _rgb = img.Data;
    }

    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    /// <summary>Share of the pixels of a region (fractions of the image) within <paramref name="tolerance"/> of a colour.</summary>
    public double Share(double x0, double y0, double x1, double y1, (int R, int G, int B) colour, int tolerance = 12)
    {
        int hits = 0, total = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                var (r, g, b) = At(x, y);
                total++;
                if (Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance) hits++;
            }
        return total == 0 ? 0 : hits / (double)total;
    }
}
