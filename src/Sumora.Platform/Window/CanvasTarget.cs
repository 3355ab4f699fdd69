using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sumora.Platform.Window;

/// <summary>
/// The window's picture kept off screen (a colour-only framebuffer of the window's size), so a
/// frame draws again only what changed and shows the whole picture by copying it. Only the thread
/// that opened the window may use it.
/// </summary>
internal sealed unsafe class CanvasTarget : IDisposable
{
    private const int ColourAttachment = 0;   // RL_ATTACHMENT_COLOR_CHANNEL0
    private const int Texture2DAttachment = 100; // RL_ATTACHMENT_TEXTURE2D
    private const int GlZero = 0, GlOne = 1, GlFuncAdd = 0x8006, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303;

    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    private RenderTexture2D _target;

    /// <summary>
    /// Copies from the bound read framebuffer to the bound draw framebuffer. Raylib-cs declares it
    /// without its parameters, so it is declared here as raylib defines it.
    /// </summary>
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>Framebuffer copies come with OpenGL 3.3 and later, and only a copy of the same size replaces the window's picture exactly.</summary>
    private bool CanBlitTo(int renderWidth, int renderHeight) =>
        renderWidth == Width && renderHeight == Height
        && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

    private CanvasTarget(RenderTexture2D target) => _target = target;

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// <summary>A picture of this size, or null where the driver gives no framebuffer.</summary>
    public static CanvasTarget? TryCreate(int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (texture == 0) { Rlgl.UnloadFramebuffer(fbo); return null; }
        Rlgl.FramebufferAttach(fbo, texture, (FramebufferAttachType)ColourAttachment, (FramebufferAttachTextureType)Texture2DAttachment, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadTexture(texture);
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        return new CanvasTarget(new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        });
    }

    /// <summary>
    /// Draws into the picture until <see cref="EndDrawing"/>. Alpha adds up as colour does, so the
    /// picture stays opaque wherever something opaque was drawn under the rest.
    /// </summary>
    public void BeginDrawing()
    {
        Raylib.BeginTextureMode(_target);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    public void EndDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Copies the whole picture onto the window's back buffer, replacing what was there. Where the
    /// driver can copy between framebuffers the picture is copied as it is (a software renderer does
    /// that as a plain memory copy); otherwise it is drawn as a textured quad, which a software
    /// renderer pays for pixel by pixel in every frame it shows.
    /// </summary>
    public void Show()
    {
        Rlgl.DrawRenderBatchActive();
        if (CanBlitTo(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
        {
            Rlgl.BindFramebuffer(GlReadFramebuffer, _target.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            // rlgl hands the first four and the next four on as the corners glBlitFramebuffer takes.
            BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
            return;
        }
        Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        // A framebuffer's rows run bottom up, so the copy is flipped back.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>The picture as raylib reads the screen: RGBA rows top to bottom. Unload the image after use.</summary>
    public Image Read()
    {
        Raylib.BeginTextureMode(_target);
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndTextureMode();
        return image;
    }

    public void Dispose()
    {
        if (_target.Id == 0) return;
        Rlgl.UnloadTexture(_target.Texture.Id);
        Rlgl.UnloadFramebuffer(_target.Id);
        _target = default;
    }
}
