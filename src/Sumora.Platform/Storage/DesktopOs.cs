using System.Runtime.InteropServices;

namespace Sumora.Platform.Storage;

/// <summary>The desktop families whose per-user folder conventions the game follows.</summary>
public enum DesktopOs
{
    Linux,
    Windows,
    MacOS,
}

internal static class DesktopOsInfo
{
    public static DesktopOs Current =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? DesktopOs.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? DesktopOs.MacOS
        : DesktopOs.Linux;
}
