namespace Sumora.Platform.Rendering;

/// <summary>
/// A picture painted in memory from <see cref="CoverageMask"/>s, one layer over the other, kept
/// with premultiplied alpha so partly covered edges blend without dark fringes.
/// </summary>
public sealed class CoverageCanvas
{
    private readonly float[] _rgba;

    public int Width { get; }
    public int Height { get; }

    public CoverageCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"A {width} x {height} canvas has no pixels.");
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
    }

    /// <summary>Paints <paramref name="colour"/> over the canvas wherever the mask covers it.</summary>
    public void Fill(CoverageMask mask, Rgba colour)
    {
        Check(mask);
        float r = colour.R / 255f, g = colour.G / 255f, b = colour.B / 255f, a = colour.A / 255f;
        for (int i = 0; i < mask.Values.Length; i++)
        {
            var alpha = mask.Values[i] * a;
            if (alpha <= 0) continue;
            int p = i * 4;
            var keep = 1 - alpha;
            _rgba[p] = r * alpha + _rgba[p] * keep;
            _rgba[p + 1] = g * alpha + _rgba[p + 1] * keep;
            _rgba[p + 2] = b * alpha + _rgba[p + 2] * keep;
            _rgba[p + 3] = alpha + _rgba[p + 3] * keep;
        }
    }

    /// <summary>Clears the canvas back to transparent wherever the mask covers it.</summary>
    public void Erase(CoverageMask mask)
    {
        Check(mask);
        for (int i = 0; i < mask.Values.Length; i++)
        {
            var keep = 1 - mask.Values[i];
            if (keep >= 1) continue;
            for (int c = 0; c < 4; c++) _rgba[i * 4 + c] *= keep;
        }
    }

    public RgbaImage ToImage()
    {
        var pixels = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            int p = i * 4;
            var alpha = _rgba[p + 3];
            if (alpha <= 0) continue;
            for (int c = 0; c < 3; c++) pixels[p + c] = ToByte(_rgba[p + c] / alpha);
            pixels[p + 3] = ToByte(alpha);
        }
        return new RgbaImage(Width, Height, pixels);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private void Check(CoverageMask mask)
    {
        if (mask.Width != Width || mask.Height != Height)
            throw new ArgumentException($"A {mask.Width} x {mask.Height} mask does not fit a {Width} x {Height} canvas.");
    }
}
