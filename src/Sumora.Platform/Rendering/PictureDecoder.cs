using Sumora.Platform.Net;

namespace Sumora.Platform.Rendering;

/// <summary>
/// Turns the bytes of a downloaded picture into a texture: refuses a header that claims more than
/// <see cref="BodyLimits.PictureSide"/> pixels a side (a small file can claim a huge picture), and
/// can shrink the picture to the size it is shown at, so a list of many pictures holds little memory.
/// Safe to call off the main thread.
/// </summary>
internal static class PictureDecoder
{
    /// <summary>The size a picture's header claims, when it is past the side allowed; null otherwise or when there is no readable header.</summary>
    public static (int Width, int Height)? ClaimedSizeTooLarge(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var info = StbImageSharp.ImageInfo.FromStream(stream);
            if (info is { } i && (i.Width > BodyLimits.PictureSide || i.Height > BodyLimits.PictureSide)) return (i.Width, i.Height);
        }
        catch (Exception) { }
        return null;
    }

    /// <summary>The picture, no larger than <paramref name="maxSide"/> a side (0 keeps its size); null with the reason when it cannot be.</summary>
    public static Texture? Decode(byte[] bytes, int maxSide, out string problem)
    {
        problem = "";
        if (ClaimedSizeTooLarge(bytes) is { } size)
        {
            problem = $"The picture is {size.Width} x {size.Height} pixels, more than {BodyLimits.PictureSide} on a side; it was not decoded.";
            return null;
        }
        var texture = Texture.Decode(bytes);
        if (texture == null)
        {
            problem = $"The answer is not a picture that can be decoded ({bytes.Length} bytes).";
            return null;
        }
        return maxSide > 0 && Math.Max(texture.Width, texture.Height) > maxSide ? Shrink(texture, maxSide) : texture;
    }

    /// <summary>Each new pixel is the average of the block it covers, weighted by alpha so transparent edges do not darken.</summary>
    internal static Texture Shrink(Texture source, int maxSide)
    {
        var scale = maxSide / (double)Math.Max(source.Width, source.Height);
        var w = Math.Max(1, (int)Math.Round(source.Width * scale));
        var h = Math.Max(1, (int)Math.Round(source.Height * scale));
        var src = source.Rgba;
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int y0 = y * source.Height / h, y1 = Math.Max(y0 + 1, (y + 1) * source.Height / h);
            for (int x = 0; x < w; x++)
            {
                int x0 = x * source.Width / w, x1 = Math.Max(x0 + 1, (x + 1) * source.Width / w);
                long r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                    {
                        var i = (sy * source.Width + sx) * 4;
                        int alpha = src[i + 3];
                        r += src[i] * alpha; g += src[i + 1] * alpha; b += src[i + 2] * alpha; a += alpha; n++;
                    }
                var o = (y * w + x) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)(r / a); dst[o + 1] = (byte)(g / a); dst[o + 2] = (byte)(b / a);
                }
                dst[o + 3] = (byte)(a / n);
            }
        }
        source.Dispose();
        return new Texture(w, h, dst);
    }
}
