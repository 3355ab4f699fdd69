using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sumora.Platform.Window;

/// <summary>
/// A TrueType face rasterised at one size into a raylib font whose atlas is no bigger than its
/// glyphs need. raylib's own loader gives every glyph a cell as tall as the font in a
/// power-of-two atlas of two channels, of which most is empty and the first channel is all
/// white; here the glyphs are packed tightly (<see cref="GlyphPacker"/>) and, where the context
/// allows (<see cref="CoverageSwizzle"/>), held in one channel.
///
/// The glyphs, their metrics and the padding drawn around each are raylib's own, every texel
/// sampled around a glyph is empty as in raylib's atlas, and the texture is filtered and wrapped
/// as raylib's, so text draws exactly as from the font raylib would have made. Nothing of the
/// atlas is kept on the CPU once it is uploaded.
/// </summary>
internal static unsafe class PackedFont
{
    /// <summary>raylib's padding for TrueType glyphs: its text drawing draws this many texels around each glyph.</summary>
    public const int GlyphPadding = 4;
    /// <summary>Bitmaps lie this far apart: the padding, and the texel beyond it that bilinear filtering reaches when text is drawn scaled.</summary>
    public const int Gap = GlyphPadding + 1;

    /// <summary>What the atlas of a loaded font holds: its size, bytes per texel, and the share of it that is glyph bitmaps.</summary>
    public readonly record struct AtlasFacts(int Width, int Height, int BytesPerTexel, double GlyphShare)
    {
        public long Bytes => (long)Width * Height * BytesPerTexel;
    }

    /// <summary>
    /// The face rasterised at <paramref name="pixels"/> for the code points, as raylib's
    /// LoadFontFromMemory rasterises it; false when raylib cannot read the face or the atlas
    /// cannot be uploaded. The font is released with raylib's UnloadFont.
    /// </summary>
    public static bool TryLoad(byte[] ttf, int pixels, int[] codepoints, CoverageSwizzle? swizzle, out Font font, out AtlasFacts facts)
    {
        font = default;
        facts = default;
        int count = codepoints.Length;
        if (count == 0 || ttf.Length == 0) return false;
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, ttf.Length, pixels, points, count, FontType.Default);
        if (glyphs == null) return false;

        var sizes = new (int Width, int Height)[count];
        long ink = 0;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            sizes[i] = image.Data == null ? (0, 0) : (image.Width, image.Height);
            ink += (long)sizes[i].Width * sizes[i].Height;
        }
        var layout = GlyphPacker.Pack(sizes, Gap);

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var coverage = (byte*)NativeMemory.AllocZeroed((nuint)layout.Area);
        uint id;
        PixelFormat format;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var place = layout.Places[i];
                recs[i] = new Rectangle(place.X, place.Y, place.Width, place.Height);
                ref var image = ref glyphs[i].Image;
                if (image.Data == null) continue;
                var source = (byte*)image.Data;
                for (int y = 0; y < place.Height; y++)
                    new ReadOnlySpan<byte>(source + y * place.Width, place.Width)
                        .CopyTo(new Span<byte>(coverage + (long)(place.Y + y) * layout.Width + place.X, place.Width));
                // Drawing reads only the atlas; UnloadFont later frees nothing twice.
                Raylib.UnloadImage(image);
                image.Data = null;
            }
            id = Upload(coverage, layout.Width, layout.Height, swizzle, out format);
        }
        finally
        {
            NativeMemory.Free(coverage);
        }
        if (id == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return false;
        }

        font = new Font
        {
            BaseSize = pixels,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = new Texture2D { Id = id, Width = layout.Width, Height = layout.Height, Mipmaps = 1, Format = format },
            Recs = recs,
            Glyphs = glyphs,
        };
        facts = new AtlasFacts(layout.Width, layout.Height, format == PixelFormat.UncompressedGrayscale ? 1 : 2, (double)ink / layout.Area);
        return true;
    }

    /// <summary>The coverage as a one-channel texture read through the swizzle, or else as raylib's white-and-alpha pairs; 0 when no texture could be made.</summary>
    private static uint Upload(byte* coverage, int width, int height, CoverageSwizzle? swizzle, out PixelFormat format)
    {
        if (swizzle != null)
        {
            var single = Rlgl.LoadTexture(coverage, width, height, PixelFormat.UncompressedGrayscale, 1);
            format = PixelFormat.UncompressedGrayscale;
            if (single != 0 && swizzle.Apply(single)) return single;
            if (single != 0) Rlgl.UnloadTexture(single);
        }
        long texels = (long)width * height;
        var pairs = (byte*)NativeMemory.Alloc((nuint)(texels * 2));
        try
        {
            for (long i = 0; i < texels; i++)
            {
                pairs[2 * i] = 255;
                pairs[2 * i + 1] = coverage[i];
            }
            format = PixelFormat.UncompressedGrayAlpha;
            return Rlgl.LoadTexture(pairs, width, height, format, 1);
        }
        finally
        {
            NativeMemory.Free(pairs);
        }
    }
}
