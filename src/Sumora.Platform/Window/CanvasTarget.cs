using System.Numerics;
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

    private RenderTexture2D _target;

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

    /// <summary>Copies the whole picture onto the window's back buffer, replacing what was there.</summary>
    public void Show()
    {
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
