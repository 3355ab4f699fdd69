using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Window;

/// <summary>
/// Hands the window system the app's icon at several sizes; it picks one for each place it shows
/// the window (title bar, taskbar, switcher). macOS takes the icon from the app bundle instead,
/// and its window system would only answer with an error, so nothing is handed over there.
/// </summary>
internal static class WindowIcon
{
    public static unsafe void Apply(IReadOnlyList<RgbaImage> icons, ILogger log)
    {
        if (icons.Count == 0 || OperatingSystem.IsMacOS()) return;
        var pins = new GCHandle[icons.Count];
        var images = new Image[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                var icon = icons[i];
                if (icon.Pixels.Length != icon.Width * icon.Height * 4)
                    throw new ArgumentException($"Icon {i} is {icon.Width} x {icon.Height} with {icon.Pixels.Length} bytes of pixels.");
                pins[i] = GCHandle.Alloc(icon.Pixels, GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icon.Width,
                    Height = icon.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels, so they need to stay pinned only for the call.
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        catch (ArgumentException e)
        {
            log.LogWarning("The window icon was not set: {Reason}", e.Message);
        }
        finally
        {
            foreach (var pin in pins) if (pin.IsAllocated) pin.Free();
        }
    }
}
