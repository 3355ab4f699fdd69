namespace Sumora.Platform.Rendering;

/// <summary>
/// A picture held as RGBA pixels on the main side; the window renderer uploads it to the GPU
/// the first time it is drawn and releases it when the texture is disposed.
/// </summary>
public sealed class Texture : IDisposable
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width * Height * 4 bytes, R G B A, rows top to bottom.</summary>
    public byte[] Rgba { get; }
    /// <summary>Renderer-owned GPU handle; 0 until uploaded.</summary>
    internal uint GpuId;
    internal Action<Texture>? Release;
    public bool IsDisposed { get; private set; }

    public Texture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the texture size.");
        Width = width; Height = height; Rgba = rgba;
    }

    /// <summary>Decodes PNG, JPEG, BMP, GIF or TGA bytes; null when they are not a picture.</summary>
    public static Texture? Decode(byte[] data)
    {
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture(img.Width, img.Height, img.Data);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Release?.Invoke(this);
    }
}
