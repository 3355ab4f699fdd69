using StbImageWriteSharp;

namespace Sumora.Platform.Rendering;

// Every PNG the engine writes goes through stb_image_write. The writer reads the pixels through a
// raw pointer and trusts the size it is told, so the buffer is checked against the size first.
internal static class PngWriting
{
    public static byte[] Write(int width, int height, byte[] pixels, int channels, string kind)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != (long)width * height * channels)
            throw new ArgumentException($"The image is {width} x {height} with {pixels.Length} bytes of pixels; that is not {kind}.");
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, channels == 4 ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue, png);
        return png.ToArray();
    }
}
