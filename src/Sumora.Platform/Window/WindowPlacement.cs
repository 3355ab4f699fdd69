namespace Sumora.Platform.Window;

/// <summary>
/// Where the game window sat on the desktop: the top-left corner and size of its drawing area in
/// desktop pixels (the frame the window manager adds is not counted), and whether it was full
/// screen. While full screen, the rectangle is the one the window goes back to.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen);
