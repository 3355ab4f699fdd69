using Sumora.Platform.Rendering;

namespace Sumora.Platform.Window;

/// <summary>How the game window opens, and the hooks window tests and screenshots use.</summary>
public sealed record WindowOptions
{
    public const int MinWidth = 360;
    public const int MinHeight = 640;

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Sumora";
    public bool VSync { get; init; } = true;
    /// <summary>What the window shows from the moment it opens until the game draws its first frame: the scenes' own background.</summary>
    public Rgba Background { get; init; } = Ui.Theme.Background;
    /// <summary>The app's icon at the sizes the window system may want; none leaves its default (<see cref="WindowHost.SetIcons"/> gives it later).</summary>
    public IReadOnlyList<RgbaImage> Icons { get; init; } = [];
    /// <summary>Where the window's place is written when it closes; none forgets it.</summary>
    public WindowPlacementStore? PlacementStore { get; init; }
    /// <summary>The place to open at (checked against the monitors there are now); none leaves it to the window system.</summary>
    public WindowPlacement? Placement { get; init; }
    /// <summary>Leave the loop after this many frames.</summary>
    public int? ExitAfterFrames { get; init; }
    /// <summary>Where the screenshot PNG is written: at <see cref="ScreenshotAtFrame"/>, or else after the last frame.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>The frame (counting from 1) whose picture is written to <see cref="ScreenshotPath"/>.</summary>
    public int? ScreenshotAtFrame { get; init; }
}
