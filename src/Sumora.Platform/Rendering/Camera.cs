using System.Numerics;

namespace Sumora.Platform.Rendering;

/// <summary>
/// Maps window pixels to canvas units and back: the canvas is scaled to fit the window, keeping
/// its aspect, and centred (letterboxed).
/// </summary>
public sealed class Camera
{
    public Vector2 CanvasSize { get; }
    public Vector2 WindowSize { get; private set; }
    public float Scale { get; private set; } = 1f;
    public Vector2 Offset { get; private set; }

    public Camera(Vector2 canvasSize, Vector2 windowSize)
    {
        CanvasSize = canvasSize;
        Resize(windowSize);
    }

    public void Resize(Vector2 windowSize)
    {
        WindowSize = windowSize;
        Scale = MathF.Max(1e-4f, MathF.Min(windowSize.X / CanvasSize.X, windowSize.Y / CanvasSize.Y));
        Offset = (windowSize - CanvasSize * Scale) / 2f;
    }

    public Vector2 ScreenToWorld(Vector2 screen) => (screen - Offset) / Scale;
    public Vector2 WorldToScreen(Vector2 world) => world * Scale + Offset;
    /// <summary>Half the canvas height, the view's "orthographic size".</summary>
    public float OrthographicSize => CanvasSize.Y / 2f;
}
