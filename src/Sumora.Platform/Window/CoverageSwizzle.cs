using Raylib_cs;

namespace Sumora.Platform.Window;

/// <summary>
/// Makes a one-channel texture of glyph coverage read as white with that coverage as alpha,
/// (1, 1, 1, red), which is what raylib's two-channel font atlases hold at twice the memory: a
/// white gray channel and the coverage. Drawn through raylib's text drawing, both give the same
/// colour and alpha, so the tint colours the glyphs as before.
///
/// Texture swizzles come with OpenGL 3.3, and raylib does not wrap the GL call, which is found
/// through GLFW. Where the context is older, the functions cannot be found, or the driver does
/// not keep the swizzle on a probe texture, there is no instance and atlases keep two channels.
/// Only the thread that opened the window may use it.
/// </summary>
internal sealed unsafe class CoverageSwizzle
{
    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    private readonly delegate* unmanaged[Cdecl]<int, int, int*, void> _set;
    private readonly delegate* unmanaged[Cdecl]<int, int, int*, void> _get;

    private CoverageSwizzle(nint set, nint get)
    {
        _set = (delegate* unmanaged[Cdecl]<int, int, int*, void>)set;
        _get = (delegate* unmanaged[Cdecl]<int, int, int*, void>)get;
    }

    /// <summary>The swizzle for the open window's context, or null with the reason there is none.</summary>
    public static CoverageSwizzle? TryCreate(out string reason)
    {
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43))
        {
            reason = $"the context is {Rlgl.GetVersion()}, without texture swizzles";
            return null;
        }
        var glfw = RaylibGlfw.Find(out reason);
        if (glfw == null) return null;
        nint set = glfw.GetProcAddress("glTexParameteriv"), get = glfw.GetProcAddress("glGetTexParameteriv");
        if (set == 0 || get == 0)
        {
            reason = "the GL texture parameter functions were not found";
            return null;
        }
        var swizzle = new CoverageSwizzle(set, get);
        byte texel = 0;
        var probe = Rlgl.LoadTexture(&texel, 1, 1, PixelFormat.UncompressedGrayscale, 1);
        if (probe == 0)
        {
            reason = "a one-channel texture could not be made";
            return null;
        }
        var kept = swizzle.Apply(probe);
        Rlgl.UnloadTexture(probe);
        reason = kept ? "" : "the driver did not keep a texture swizzle";
        return kept ? swizzle : null;
    }

    /// <summary>Sets the swizzle on the one-channel texture <paramref name="id"/>; false when the driver did not keep it.</summary>
    public bool Apply(uint id)
    {
        int* wanted = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        int* read = stackalloc int[4];
        Rlgl.EnableTexture(id);
        _set(GlTexture2D, GlTextureSwizzleRgba, wanted);
        _get(GlTexture2D, GlTextureSwizzleRgba, read);
        Rlgl.DisableTexture();
        return new ReadOnlySpan<int>(wanted, 4).SequenceEqual(new ReadOnlySpan<int>(read, 4));
    }
}
