using System.Runtime.InteropServices;

namespace Sumora.WindowTests;

/// <summary>
/// What an X window shows, read back from the X server as RGB rows top to bottom: the picture that
/// reached the window, not the one the game keeps for its screenshots. Only 24- and 32-bit
/// TrueColor displays (Xvfb's default) are read.
/// </summary>
internal static class WindowPixels
{
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ~0UL;
    // Offsets into Xlib's XImage on a 64-bit system.
    private const int DataAt = 16, BytesPerLineAt = 44, BitsPerPixelAt = 48, DestroyAt = 96;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DestroyImage(nint image);

    /// <summary>The window's picture, or null when the display or the window cannot be read.</summary>
    public static (int Width, int Height, byte[] Rgb)? Read(string display, ulong window, int width, int height)
    {
        var connection = XOpenDisplay(display);
        if (connection == 0) return null;
        try
        {
            var image = XGetImage(connection, window, 0, 0, (uint)width, (uint)height, AllPlanes, ZPixmap);
            if (image == 0) return null;
            try
            {
                if (Marshal.ReadInt32(image, BitsPerPixelAt) != 32) return null;
                var stride = Marshal.ReadInt32(image, BytesPerLineAt);
                var data = Marshal.ReadIntPtr(image, DataAt);
                var row = new byte[stride];
                var rgb = new byte[width * height * 3];
                for (int y = 0; y < height; y++)
                {
                    Marshal.Copy(data + y * stride, row, 0, stride);
                    for (int x = 0; x < width; x++)
                    {
                        // Little-endian 32-bit pixels: blue, green, red, unused.
                        rgb[(y * width + x) * 3] = row[x * 4 + 2];
                        rgb[(y * width + x) * 3 + 1] = row[x * 4 + 1];
                        rgb[(y * width + x) * 3 + 2] = row[x * 4];
                    }
                }
                return (width, height, rgb);
            }
            finally
            {
                Marshal.GetDelegateForFunctionPointer<DestroyImage>(Marshal.ReadIntPtr(image, DestroyAt))(image);
            }
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
}
